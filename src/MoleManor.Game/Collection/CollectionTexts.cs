namespace MoleManor.Game.Collection;

/// <summary>The collection book's few words about each kind, by kind name.</summary>
public static class CollectionTexts
{
    private static readonly Dictionary<string, string> descriptions = new(StringComparer.Ordinal)
    {
        ["煤块"] = "庄园地下最常见的黑色燃料，烧起来又旺又暖。草坪下几米就能挖到。",
        ["铜矿石"] = "灰色岩块上长着铜色和绿色的结瘤，老矿工一眼就能认出来。",
        ["石英晶簇"] = "一簇簇透明的尖柱从石座上长出来，对着阳光闪闪发亮。",
        ["紫晶洞"] = "敲开不起眼的石壳，里面是一圈紫色的晶牙，像一张张开的嘴。",
        ["金锭"] = "三根码得整整齐齐的金条，不知是哪位先人埋下的私房钱。",
        ["菊石化石"] = "远古海洋里的螺旋贝壳，一圈圈长大的壳室记下了它的一生。",
        ["钻石"] = "切割好的宝石，平整的台面下是尖尖的底，价值连城。",
        ["龙骨化石"] = "一根两端各有双节的巨骨。传说庄园就建在一条古龙的身上。",
        ["古代王冠"] = "镶着红蓝宝石的五尖金冠，埋在最深处，是庄园最古老的秘密。",
    };

    /// <summary>The words about a kind; empty for a kind the book does not know.</summary>
    public static string Describe(string kind) => descriptions.TryGetValue(kind, out string? text) ? text : string.Empty;
}
