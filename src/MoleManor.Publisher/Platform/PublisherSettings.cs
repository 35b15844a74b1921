using System.Text.Json.Serialization;
using MoleManor.Publisher.Ads;

namespace MoleManor.Publisher.Platform;

/// <summary>
/// What this build of the framework runs as: the content record "Publisher/PublisherSettings"
/// (content/Publisher/PublisherSettings.json), overridden by the host's command line, then applied to
/// <see cref="PlatformMessage"/>, the channel SDK stand-ins, the data-centre address and the ad timings.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)] // a misspelt or misplaced setting is an error, not a silent default
public sealed class PublisherSettings
{
    public const string RESOURCE_PATH = "Publisher/PublisherSettings";

    /// <summary>Channel name ("editor", "oppo", "vivo", "huawei", "ohayoo", "xiaomi", "honor") or number.</summary>
    public string channel = "editor";

    /// <summary><see cref="PlatformMessage.SERVER_DEV"/> or <see cref="PlatformMessage.SERVER_PUBLIC"/>.</summary>
    public string serverType = PlatformMessage.SERVER_DEV;

    public string company = "";

    /// <summary>Contact number shown in the privacy protocol.</summary>
    public string qq = "";

    public SdkSimulatorSettings sdk = new();

    /// <summary>Data-centre host (empty: no remote switch request) and port.</summary>
    public string dataCentreHost = "";

    public int dataCentrePort = 80;

    /// <summary>Which ad-limit strategy the build uses: "none", "oppo_rpk" or "vivo_rpk".</summary>
    public string adLimit = "none";

    /// <summary>The player's region for the limited locations (empty: unknown).</summary>
    public string location = "";

    public float rewardedVideoSeconds = 15f;
    public float loopBannerInterval = 30f;
    public float loopNativeInterval = 45f;

    /// <summary>The channel number; an unknown channel is logged and counts as the editor.</summary>
    public int ChannelNumber
    {
        get
        {
            int n = PlatformMessage.ParseChannel(channel);
            if (n >= 0)
                return n;
            Log.Warning("Publisher settings: unknown channel '{0}'; the editor channel is used", channel);
            return PlatformMessage.PLATFORM_EDITOR;
        }
    }

    /// <summary>Makes these the running framework's settings.</summary>
    public void Apply()
    {
        PlatformMessage.mChannel = ChannelNumber;
        PlatformMessage.mServertype = serverType ?? "";
        PlatformMessage.mCompany = company ?? "";
        PlatformMessage.mQQ = qq ?? "";
        ChannelSdk.Instance.Settings = sdk ?? new SdkSimulatorSettings();
        DataCentre.Configure(dataCentreHost, dataCentrePort);
        AdService ads = AdService.Instance;
        ads.RewardedVideoSeconds = rewardedVideoSeconds;
        ads.LoopBannerInterval = MathF.Max(1f, loopBannerInterval);
        ads.LoopNativeInterval = MathF.Max(1f, loopNativeInterval);
        ads.Limit.Location = location ?? "";
        Log.Info("Publisher: channel {0} ({1}), server {2}, ad limits {3}, data centre {4}",
            PlatformMessage.mChannel, PlatformMessage.ChannelNames[PlatformMessage.mChannel], PlatformMessage.mServertype, adLimit,
            DataCentre.BaseAddress ?? "not configured");
    }
}
