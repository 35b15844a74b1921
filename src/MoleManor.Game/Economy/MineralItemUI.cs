using System.Globalization;

namespace MoleManor.Game.Economy;

/// <summary>One row of the sell list: a mineral with its count, tinted by rarity, and the group's value.</summary>
public sealed class MineralItemUI : Behaviour
{
    public Label? mineralNameText;
    public Label? valueText;

    public void Initialize(string mineralName, int value, Color4 nameColor)
    {
        if (mineralNameText is not null)
        {
            mineralNameText.Text = mineralName;
            mineralNameText.Color = nameColor;
        }
        if (valueText is not null)
            valueText.Text = string.Format(CultureInfo.InvariantCulture, "{0}金币", value);
    }
}
