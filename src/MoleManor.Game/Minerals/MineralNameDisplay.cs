using System.Globalization;

namespace MoleManor.Game.Minerals;

/// <summary>
/// The floating label over the detector's target: its name in the rarity colour and, on a second line
/// at a quarter of the size, its value, placed on screen <see cref="displayYOffset"/> pixels above it.
/// </summary>
public sealed class MineralNameDisplay : Behaviour
{
    public const string LABEL_FORMAT = "<color=#{0}>{1}</color>\n<size=25%>价值: {2}</size>";

    /// <summary>The label on the screen-space HUD (rich text).</summary>
    public Label? mineralNameText;

    /// <summary>Screen pixels between the mineral's screen point and the label, upwards.</summary>
    public float displayYOffset = 50f;

    /// <summary>Base colour of the text; the name carries its own colour tag.</summary>
    public Color4 textColor = Color4.White;

    // The text is made once per mineral, not on every frame that the label follows it.
    private Mineral? _shown;
    private string _shownText = string.Empty;

    protected override void OnStart()
    {
        if (mineralNameText.Exists())
            mineralNameText.SceneObject.SetActive(false);
    }

    /// <summary>The label text for a mineral: name in its rarity colour, value underneath.</summary>
    public static string FormatLabel(Mineral mineral) =>
        string.Format(CultureInfo.InvariantCulture, LABEL_FORMAT,
            mineral.data.GetRarityColor().ToHexRgb(), mineral.data.mineralName, mineral.currentValue);

    /// <summary>Names the mineral over its world position as the main camera sees it; called every frame while it is the target.</summary>
    public void ShowMineralName(Mineral mineral, Vec3 worldPosition)
    {
        if (!mineralNameText.Exists() || !mineral.Exists() || mineral.data is null)
            return;
        if (!ReferenceEquals(mineral, _shown))
        {
            _shown = mineral;
            _shownText = FormatLabel(mineral);
        }
        mineralNameText.Text = _shownText;
        mineralNameText.Color = textColor;
        mineralNameText.SceneObject.SetActive(true);

        Camera? camera = Camera.Main;
        if (camera.Exists())
        {
            Vec3 p = camera.WorldToScreenPoint(worldPosition);
            mineralNameText.Rect.ScreenPosition = new Vec2(p.x, p.y + displayYOffset);
        }
    }

    public void HideMineralName()
    {
        if (mineralNameText.Exists())
            mineralNameText.SceneObject.SetActive(false);
    }
}
