/*
 * Shows one backpack entry through three optional widgets, with Initialize and SetEmpty both
 * writing the same ones, so the later call decides what is seen.
 */
using System.Globalization;

namespace MoleManor.Game.Economy;

/// <summary>One slot of the backpack screen: a mineral's name tinted by its rarity and its value, or empty.</summary>
public sealed class InventorySlot : Behaviour
{
    public Label? mineralNameText;
    public Label? valueText;
    public Image? background;
    public Color4 emptyColor = new(0.8f, 0.8f, 0.8f, 0.5f);
    public Color4 filledColor = new(1f, 1f, 1f, 1f);

    public void Initialize(string mineralName, int value, Color4 nameColor)
    {
        if (mineralNameText is not null)
        {
            mineralNameText.Text = mineralName;
            mineralNameText.Color = nameColor;
        }
        // Invariant formatting keeps the number's text the same under every system language.
        if (valueText is not null)
            valueText.Text = value.ToString(CultureInfo.InvariantCulture);
        if (background is not null)
            background.Color = filledColor;
    }

    public void SetEmpty()
    {
        // The name's tint stays as it was: it can't show on empty text, and Initialize sets it
        // again.
        if (mineralNameText is not null)
            mineralNameText.Text = string.Empty;
        if (valueText is not null)
            valueText.Text = string.Empty;
        if (background is not null)
            background.Color = emptyColor;
    }
}
