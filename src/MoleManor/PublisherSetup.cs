using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Game.Publisher;
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Platform;

namespace MoleManor;

/// <summary>
/// Starts the publisher framework for the desktop build: its settings record with the command line's
/// overrides, the build's ad-limit strategy and its parameters, and the game's cards for the ads.
/// </summary>
public static class PublisherSetup
{
    public static PublisherSettings Configure(EngineHost host, HostCommandLine options)
    {
        PublisherSettings? loaded = host.Resources.LoadRequired<PublisherSettings>(PublisherSettings.RESOURCE_PATH, "the publisher's defaults are used");
        PublisherSettings settings = loaded ?? new PublisherSettings();
        if (options.Channel is not null)
        {
            settings.channel = options.Channel;
            // A tester naming a channel wants to see its chain run.
            settings.serverType = PlatformMessage.SERVER_PUBLIC;
        }
        if (options.Server is not null)
            settings.serverType = options.Server;
        settings.sdk ??= new SdkSimulatorSettings();
        settings.sdk.adInitCode = options.SdkAdCode ?? settings.sdk.adInitCode;
        settings.sdk.gameCenterCode = options.SdkGameCentreCode ?? settings.sdk.gameCenterCode;
        settings.sdk.loginCode = options.SdkLoginCode ?? settings.sdk.loginCode;
        settings.sdk.loginFailures = options.SdkLoginFailures ?? settings.sdk.loginFailures;
        if (options.DataCentreHost is not null)
        {
            settings.dataCentreHost = options.DataCentreHost;
            settings.dataCentrePort = options.DataCentrePort ?? 80;
        }

        AdService.Instance.Limit = settings.adLimit switch
        {
            "oppo_rpk" => new VexOppoRpkAdLimit(),
            "vivo_rpk" => new VexVivoRpkADLimit(),
            _ => new AdLimitBase(),
        };
        settings.Apply();
        GameAdCards.Register();
        AdParameters? parameters = host.Resources.Load<AdParameters>(AdParameters.RESOURCE_PATH);
        if (parameters is null)
            Log.Warning("Ad parameters {0} missing: the ad limits keep their defaults", AdParameters.RESOURCE_PATH);
        else
            AdService.Instance.Limit.OnInit(parameters, parameters.ParseLimitedDates());
        return settings;
    }
}
