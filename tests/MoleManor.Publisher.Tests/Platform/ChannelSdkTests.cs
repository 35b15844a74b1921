/*
 * Exercises the simulated channel SDK, whose answers come back through callbacks after set delays,
 * together with the scene switcher, channel parsing and the data centre address. SDK tests put a
 * settings object in place before calling, then advance the fixture's clock and look at the
 * collected answers. The parsing and address tests need no clock and only compare results.
 */
using MoleManor.Publisher.Platform;
using MoleManor.Publisher.Scenes;

namespace MoleManor.Publisher.Tests.Platform;

public sealed class ChannelSdkTests : IDisposable
{
    private readonly PublisherFixture _f = new();
    private readonly List<(string Call, int Code)> _answers = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void EachCallAnswersItsConfiguredCodeAfterItsDelay()
    {
        ChannelSdk sdk = ChannelSdk.Instance;
        // Three different delays, shortest on the last call, so answers must arrive by delay and
        // not in calling order.
        sdk.Settings = new SdkSimulatorSettings { adInitCode = 1, adInitDelay = 1f, gameCenterCode = -2, gameCenterDelay = 2f, loginCode = 5, loginDelay = 0.5f };
        sdk.InitAd(1, c => _answers.Add(("ad", c)));
        sdk.InitGameCenter(1, c => _answers.Add(("gc", c)));
        sdk.Login(3, c => _answers.Add(("login", c)));

        // The running totals are 0.45, 0.55, 1.05 and 2.05 seconds, so each step after the first
        // passes just one delay: login at 0.5, ad at 1, game center at 2.
        _f.Host.Advance(0.45f);
        Assert.Empty(_answers);
        _f.Host.Advance(0.1f);
        Assert.Equal(new[] { ("login", 5) }, _answers);
        _f.Host.Advance(0.5f);
        Assert.Equal(("ad", 1), _answers[^1]);
        _f.Host.Advance(1f);
        Assert.Equal(("gc", -2), _answers[^1]);
        // Calls are listed in the order they were made, each with its first argument, whatever
        // order the answers took.
        Assert.Equal(new[] { "ad 1", "gamecenter 1", "login 3" }, sdk.Calls);
    }

    [Fact]
    public void LoginFailsTheConfiguredNumberOfTimesBeforeItsCode()
    {
        // Two failures answer 0 and the third login gets the configured 1. With no delay, one
        // frame is enough for each answer.
        ChannelSdk.Instance.Settings = new SdkSimulatorSettings { loginCode = 1, loginFailures = 2, loginDelay = 0f };
        for (int i = 0; i < 3; i++)
        {
            ChannelSdk.Instance.Login(3, c => _answers.Add(("login", c)));
            _f.Host.RunFrames(1);
        }
        Assert.Equal(new[] { 0, 0, 1 }, _answers.Select(a => a.Code));
    }

    [Fact]
    public void AnAnswerForAReplacedSceneIsDropped()
    {
        _f.Host.Scenes.AddToBuildList(new Engine.Scenes.SceneDefinition("Other", _ => { }));
        ChannelSdk.Instance.Settings = new SdkSimulatorSettings { adInitDelay = 1f };
        ChannelSdk.Instance.InitAd(1, c => _answers.Add(("ad", c)));
        // The scene changes while the answer is still pending; the 3 seconds after it go well past
        // the 1 second delay.
        _f.Host.Scenes.LoadImmediately("Other");
        _f.Host.Advance(3f);
        Assert.Empty(_answers);
    }

    [Fact]
    public void CommandSixShowsTheSplash()
    {
        ChannelSdk.Instance.SendCommand(2, ChannelSdk.COMMAND_SPLASH, "");
        Assert.NotNull(MoleManor.Publisher.Ads.AdService.Instance.CurrentSplash);
        Assert.Equal(new[] { "command 2 6" }, ChannelSdk.Instance.Calls);
    }

    [Fact]
    public void TheSceneSwitcherLoadsByNumberAndRefusesOneNotInTheBuildList()
    {
        using var log = new Engine.Logging.CaptureLogSink();
        // The fixture's build list holds a single scene, number 0, so 5 is refused with null and a
        // log line instead of an exception.
        Assert.Null(SceneSwitcher.LoadSceneAsync(5));
        Assert.Contains("Scene switcher: there is no scene number 5", log.Messages);
        Assert.NotNull(SceneSwitcher.LoadSceneAsync(0));
    }

    /// <summary>
    /// Numbers outside the known channels give -1 just as unknown names and empty text do: 6 is
    /// accepted, 7 and -1 are not.
    /// </summary>
    [Theory]
    [InlineData("oppo", 1)]
    [InlineData("HUAWEI", 3)]
    [InlineData("6", 6)]
    [InlineData("7", -1)]
    [InlineData("-1", -1)]
    [InlineData("apple", -1)]
    [InlineData("", -1)]
    public void ChannelsAreNamedOrNumbered(string text, int channel) => Assert.Equal(channel, PlatformMessage.ParseChannel(text));

    /// <summary>
    /// Port 80 is left out of the address as the HTTP default. An empty host, one carrying a path
    /// or query, or a port above 65535 gives null.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", 8080, "http://127.0.0.1:8080")]
    [InlineData("data.example.com", 80, "http://data.example.com")]
    [InlineData("", 80, null)]
    [InlineData("evil.com/path?x=", 80, null)]
    [InlineData("host", 70000, null)]
    public void TheDataCentreAddressIsAHostAndPortOrNone(string host, int port, string? address)
    {
        DataCentre.Configure(host, port);
        Assert.Equal(address, DataCentre.BaseAddress);
    }
}
