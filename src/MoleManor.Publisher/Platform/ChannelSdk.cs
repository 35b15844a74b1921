using MoleManor.Publisher.Ads;

namespace MoleManor.Publisher.Platform;

/// <summary>
/// Stand-in for the distribution channels' SDKs (ad, game centre, account login and their commands).
/// Nothing leaves the machine: each call answers after the configured delay with the configured result
/// code (<see cref="Settings"/>), in real time, through <see cref="PublisherRuntime"/>. Every call is
/// logged and kept in <see cref="Calls"/>.
/// </summary>
public sealed class ChannelSdk
{
    /// <summary>The splash advertisement command.</summary>
    public const int COMMAND_SPLASH = 6;

    private readonly List<string> _calls = new();
    private int _loginAttempts;

    /// <summary>The current host's SDK stand-in, made on first use.</summary>
    public static ChannelSdk Instance => HostRegistry.Shared(static () => new ChannelSdk());

    public SdkSimulatorSettings Settings { get; set; } = new();

    /// <summary>Calls made so far: "ad 1", "gamecenter 1", "login 3", "command 1 6".</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>Initialises the channel's ad SDK; callback gets the result code.</summary>
    public void InitAd(int channel, Action<int> callback) =>
        Answer("ad " + channel, Settings.adInitDelay, Settings.adInitCode, callback);

    /// <summary>Initialises the channel's game centre; callback gets the result code.</summary>
    public void InitGameCenter(int channel, Action<int> callback) =>
        Answer("gamecenter " + channel, Settings.gameCenterDelay, Settings.gameCenterCode, callback);

    /// <summary>Signs the player in to the channel's account; callback gets the result code.</summary>
    public void Login(int channel, Action<int> callback)
    {
        _loginAttempts++;
        int code = _loginAttempts <= Settings.loginFailures ? 0 : Settings.loginCode;
        Answer("login " + channel, Settings.loginDelay, code, callback);
    }

    /// <summary>Sends a command to the channel's SDK; command 6 shows the splash advertisement.</summary>
    public void SendCommand(int channel, int command, string argument)
    {
        string call = "command " + channel + " " + command;
        _calls.Add(call);
        Log.Info("Channel SDK {0} '{1}'", call, argument);
        if (command == COMMAND_SPLASH)
            AdService.Instance.ShowSplash(Settings.splashSeconds);
    }

    private void Answer(string call, float delay, int code, Action<int> callback)
    {
        _calls.Add(call);
        Log.Info("Channel SDK {0}: answers {1} in {2:F1} s", call, code, delay);
        PublisherRuntime.Current.After(delay, () => callback(code));
    }
}
