using MoleManor.Publisher.Ads;

namespace MoleManor.Game.Publisher;

/// <summary>
/// The Oppo quick-game build's ad limits: the other native ad only when the data centre's switch is
/// above 1; banners and the treasure window by the framework's own time and location limits.
/// </summary>
public sealed class VexOppoRpkAdLimit : AdLimitBase
{
    /// <summary>The data centre's ad switch (the current host's; 0 until an answer came).</summary>
    public static int getGGType
    {
        get => HostRegistry.Find<Switches>()?.GGType ?? 0;
        set => HostRegistry.Shared<Switches>().GGType = value;
    }

    public static int GD
    {
        get => HostRegistry.Find<Switches>()?.GD ?? 0;
        set => HostRegistry.Shared<Switches>().GD = value;
    }

    public static string HKT_PKG
    {
        get => HostRegistry.Find<Switches>()?.Package ?? "";
        set => HostRegistry.Shared<Switches>().Package = value;
    }

    public static string Changle
    {
        get => HostRegistry.Find<Switches>()?.Channel ?? "";
        set => HostRegistry.Shared<Switches>().Channel = value;
    }

    // What the data centre said to this build, kept by the host.
    private sealed class Switches
    {
        public int GGType;
        public int GD;
        public string Package = "";
        public string Channel = "";
    }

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

    private static void ApplyBody(string body)
    {
        int ggType = getGGType, gd = GD;
        RemoteSwitchBody.Apply(body, ref ggType, ref gd);
        getGGType = ggType;
        GD = gd;
    }
}
