using MoleManor.Publisher.Ads;

namespace MoleManor.Game.Publisher;

/// <summary>
/// The Vivo quick-game build's ad limits: the treasure window only when the data centre's switch is
/// above 1; banners and the other native ad by the framework's own time and location limits.
/// </summary>
public sealed class VexVivoRpkADLimit : AdLimitBase
{
    public static int getGGType;
    public static int GD;
    public static string HKT_PKG = "";
    public static string Changle = "";

    public override bool CanShowBanner() => Open();

    public override bool CanShowOtherNative() => Open();

    public override bool CanShowTreasure()
    {
        if (getGGType > 1)
            return true;
        Log.Info("Dorn_AD_Frame Block +  Treasure " + getGGType);
        return false;
    }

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
