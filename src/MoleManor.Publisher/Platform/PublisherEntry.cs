namespace MoleManor.Publisher.Platform;

/// <summary>A screen the framework's entry object starts (the start scene's first screen).</summary>
public interface IEntryScreen
{
    void OnShow();
}

/// <summary>
/// The framework's entry object in the start scene: when the scene starts it calls <see cref="IEntryScreen.OnShow"/>
/// on its screen (the one set here, else the first active one in the scene).
/// </summary>
public sealed class PublisherEntry : Behaviour
{
    public Behaviour? screen;

    protected override void OnStart()
    {
        IEntryScreen? target = screen as IEntryScreen ?? SceneObject.FindFirstOfType<IEntryScreen>();
        if (target is null)
        {
            Log.Warning("Publisher entry: no start screen in this scene");
            return;
        }
        target.OnShow();
    }
}
