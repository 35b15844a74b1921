using MoleManor.Game.Economy;
using MoleManor.Publisher.Ads;

namespace MoleManor.Game.Publisher;

/// <summary>The game's own cards that the stand-in ads show: its upgrades, in its words, with the shop's icons.</summary>
public static class GameAdCards
{
    public static IReadOnlyList<AdCreative> Make() => new[]
    {
        new AdCreative("鼹鼠庄园", "庄园地下埋着传说中的宝藏，快拿起铲子去挖吧！", new Color4(0.22f, 0.52f, 0.26f, 1f), UpgradeIcons.For("shovel")),
        new AdCreative("更大的背包", "装得更多，卖得更多，金币滚滚来！", new Color4(0.50f, 0.32f, 0.62f, 1f), UpgradeIcons.For("backpack")),
        new AdCreative("持久的电池", "探测器开得更久，一个宝贝也不放过。", new Color4(0.20f, 0.42f, 0.72f, 1f), UpgradeIcons.For("battery")),
        new AdCreative("强力喷气背包", "飞出深坑，俯瞰整座庄园。", new Color4(0.78f, 0.42f, 0.14f, 1f), UpgradeIcons.For("jetpack")),
    };

    /// <summary>Makes these the cards every stand-in ad shows.</summary>
    public static void Register() => AdService.Instance.SetCreatives(Make());
}
