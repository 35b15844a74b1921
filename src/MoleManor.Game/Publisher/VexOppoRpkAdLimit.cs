using MoleManor.Publisher.Ads;

namespace MoleManor.Game.Publisher;

/// <summary>
/// The Oppo quick-game build's ad limits: the other native ad only when the data centre's switch is
/// above 1; banners and the treasure window by the framework's own time and location limits.
/// </summary>
public sealed class VexOppoRpkAdLimit : AdLimitBase
{
    public static int getGGType;
    public static int GD;
    public static string HKT_PKG = "";
    public static string Changle = "";

    public override bool CanShowBanner() => Open();

    public override bool CanShowOtherNative() => getGGType > 1;

    public override bool CanShowTreasure() => TreasureEnabled && Open();

    public override void OnInit(AdParameters adParameters, IReadOnlyList<DateOnly> selectedDates)
    {
        base.OnInit(adParameters, selectedDates);
        HKT_PKG = adParameters.HKT_PKG ?? "";
        Changle = adParameters.Changle ?? "";
        string? address = RemoteSwitchRequest.Address(HKT_PKG, Changle);
        if (address is not null)
            StartRoutine(MyHttpGet(address));
    }

    public static IEnumerator<Wait> MyHttpGet(string address) => RemoteSwitchRequest.Get(address, ApplyBody);

    private static void ApplyBody(string body) => RemoteSwitchBody.Apply(body, ref getGGType, ref GD);
}
