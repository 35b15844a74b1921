/*
 * Attaches one of three empty handlers to the button on the same object, chosen once at start from
 * the type set on the component.
 */
namespace MoleManor.Game.Publisher;

/// <summary>Wires a Kuaishou platform button by <see cref="btnType"/>; the platform's hooks do nothing on this build.</summary>
public sealed class KuaishouBtn : Behaviour
{
    public KuaishouBtnType btnType;

    protected override void OnStart()
    {
        Button? button = SceneObject.GetComponent<Button>();
        if (button is null)
            return;
        // Matches the enum's numbers 0, 1 and 2; another value attaches no listener.
        switch ((int)btnType)
        {
            case 0:
                button.OnClick.AddListener(AddShortcutBtnOnClick);
                break;
            case 1:
                button.OnClick.AddListener(AddCommonUseBtnOnClick);
                break;
            case 2:
                button.OnClick.AddListener(ShareBtnOnClick);
                break;
        }
    }

    public void AddShortcutBtnOnClick() { }

    public void AddCommonUseBtnOnClick() { }

    public void ShareBtnOnClick() { }
}
