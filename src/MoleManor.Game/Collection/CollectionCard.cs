using System.Globalization;
using MoleManor.Game.Minerals;

namespace MoleManor.Game.Collection;

/// <summary>
/// One kind's card in the collection book. A kind found shows its picture in colour, its name in its
/// rarity's colour, how many pieces were found, the best value, the deepest find, the day of the first
/// and a few words about it; a kind not found yet shows only the silhouette of its model, "？？？", its
/// rarity and from which depth it is buried.
/// </summary>
public sealed class CollectionCard : Behaviour
{
    public const string UNKNOWN_NAME = "？？？";

    public Image? portrait;
    public Label? nameText;
    public Label? detailText;
    public Label? descriptionText;

    /// <summary>The kind the card shows, once shown.</summary>
    public MineralCatalogue.Kind? Kind { get; private set; }

    /// <summary>True when the card shows a found kind.</summary>
    public bool IsFound { get; private set; }

    public void Show(MineralCatalogue.Kind kind, PlayerRecords.CollectionEntry? entry)
    {
        Kind = kind;
        IsFound = entry is { count: > 0 };
        if (portrait is not null)
            portrait.Texture = MineralPortraits.For(kind, IsFound);
        if (!IsFound)
        {
            SetText(nameText, UNKNOWN_NAME, new Color4(0.6f, 0.62f, 0.66f));
            SetText(detailText, string.Format(CultureInfo.InvariantCulture, "尚未发现\n{0} · 埋在地下{1:0}米以下", RarityName(kind.rarity), kind.minDepth), null);
            SetText(descriptionText, string.Empty, null);
            return;
        }
        PlayerRecords.CollectionEntry e = entry!.Value;
        SetText(nameText, kind.name, RarityColor(kind.rarity));
        string first = string.IsNullOrEmpty(e.firstFound) ? "—" : e.firstFound;
        SetText(detailText, string.Format(CultureInfo.InvariantCulture, "{0} · 已收集 {1} 块\n最高 {2} 金币 · 最深 {3:0.0} 米\n首次发现 {4}",
            RarityName(kind.rarity), e.count, e.bestValue, e.deepestFind, first), null);
        SetText(descriptionText, CollectionTexts.Describe(kind.name), null);
    }

    public static string RarityName(MineralRarity rarity) => rarity switch
    {
        MineralRarity.Legendary => "传说",
        MineralRarity.Rare => "稀有",
        _ => "普通",
    };

    public static Color4 RarityColor(MineralRarity rarity) => rarity switch
    {
        MineralRarity.Legendary => MineralData.LEGENDARY_COLOR,
        MineralRarity.Rare => MineralData.RARE_COLOR,
        _ => MineralData.COMMON_COLOR,
    };

    private static void SetText(Label? label, string text, Color4? color)
    {
        if (label is null)
            return;
        label.Text = text;
        if (color is { } c)
            label.Color = c;
    }
}
