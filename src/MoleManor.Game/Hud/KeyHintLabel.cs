using MoleManor.Game.Settings;

namespace MoleManor.Game.Hud;

/// <summary>A label whose text names keys or pad buttons (a <see cref="KeyHints"/> template): it follows the bindings, the device in use and the language.</summary>
public sealed class KeyHintLabel : Behaviour
{
    public Label? label;

    /// <summary>The key of the text with actions in braces ("hud.collect_hint": "收集 ({collect})").</summary>
    public string template = "";

    protected override void OnStart() => Refresh();

    // A button shown for a moment (the collect button, while a mineral is in front) reads right from its first frame.
    protected override void OnEnable() => Refresh();

    protected override void OnUpdate() => Refresh();

    // The filled template is cached, so an unchanged hint hands the label the string it already has.
    private void Refresh()
    {
        if (label.Exists())
            label!.Text = KeyHints.Format(Texts.Get(template));
    }
}
