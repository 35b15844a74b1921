using System.Globalization;

namespace MoleManor.Game.Hud;

/// <summary>
/// A text with one number in it ("深度 {0} 米"), formatted again only when the number changes, so a HUD
/// line that is drawn every frame allocates only when what it says changes.
/// </summary>
public sealed class NumberText
{
    private readonly string _format;
    private float _value = float.NaN;
    private string _text = string.Empty;

    public NumberText(string format) => _format = format;

    public string Get(float value)
    {
        if (value != _value || _text.Length == 0)
        {
            _value = value;
            _text = string.Format(CultureInfo.InvariantCulture, _format, value);
        }
        return _text;
    }
}
