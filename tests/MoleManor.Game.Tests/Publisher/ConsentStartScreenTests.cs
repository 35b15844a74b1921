/*
 * Takes the start scene from consent to the main menu and checks the SDK calls, the screen and the
 * stored preferences on the way. Start optionally stores a consent through a short-lived host,
 * creates the host under test on the same preferences path, applies the publisher settings, loads
 * the scene and returns its UIComponent. The tests then move time with Advance, click through the
 * scripted pointer, and read ChannelSdk.Instance.Calls, the captured log and Entered. The last two
 * tests skip Start and build a bare UIComponent on a host of their own.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Logging;
using MoleManor.Game.Publisher;
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Platform;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Publisher;

public sealed class ConsentStartScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so each case has its own path; both hosts made by
    /// Start share it, which is how a stored consent reaches the second.
    /// </summary>
    private readonly string _preferences = GameTestHost.NewPreferencesPath();
    private readonly CaptureLogSink _log = new();
    /// <summary>
    /// Stays null until Start or the test body assigns it, so Dispose has to allow for a test that
    /// failed before that.
    /// </summary>
    private EngineHost _host = null!;

    public void Dispose()
    {
        _host?.Dispose();
        _log.Dispose();
    }

    private ScriptedInputDevice Keys => (ScriptedInputDevice)_host.Devices.Input;

    // Starts the start scene as the desktop build does, on a channel and server, with the SDKs' answers.
    private UIComponent Start(int channel, string server, bool agreed = true, int adCode = 1, int gameCenterCode = 1, int loginCode = 1, int loginFailures = 0)
    {
        // The consent must be saved before the tested host exists, so a first host writes it and
        // is disposed at the end of this block. With agreed false nothing is written and the key
        // is absent, as on a first run.
        if (agreed)
        {
            using EngineHost first = GameTestHost.Create(preferencesPath: _preferences);
            first.Preferences.SetInt(UIComponent.AGREE_KEY, 1);
            first.Preferences.Save();
        }
        _host = GameTestHost.Create(preferencesPath: _preferences);
        GameScenes.Register(_host);
        // Applied before the scene loads, so that its components find the channel, server and
        // simulated answers in place when they start. The short delays let a whole chain finish
        // within the seconds a test advances.
        new PublisherSettings
        {
            channel = channel.ToString(System.Globalization.CultureInfo.InvariantCulture),
            serverType = server,
            company = "测试公司",
            qq = "12345",
            sdk = new SdkSimulatorSettings
            {
                adInitCode = adCode,
                gameCenterCode = gameCenterCode,
                loginCode = loginCode,
                loginFailures = loginFailures,
                adInitDelay = 0.5f,
                gameCenterDelay = 0.5f,
                loginDelay = 0.5f,
                splashSeconds = 1f,
            },
        }.Apply();
        _host.Scenes.LoadImmediately(GameScenes.Start);
        _host.RunFrames(2);
        // Single also checks the scene: no live UIComponent object, or two of them, fails the test
        // here.
        return _host.Objects.Single(o => o.IsAlive && o.Name == "UIComponent").GetComponent<UIComponent>()!;
    }

    private bool Entered => _host.Scenes.ActiveScene?.Name == GameScenes.MainMenu;

    /// <summary>
    /// A full click takes three frames: move, press, release. Each step gets its own frame so that
    /// the UI sees them one after the other. The pointer counts y from the opposite edge to
    /// ScreenRect, hence the flip: in a window 720 high, a centre at y 100 is pointed at with 620.
    /// </summary>
    private void ClickOn(Engine.UI.UiElement widget)
    {
        var centre = widget.Rect.ScreenRect.center;
        Keys.MovePointer(new Engine.Maths.Vec2(centre.x, _host.Devices.Window.Height - centre.y));
        _host.RunFrames(1);
        Keys.Press(MouseButton.Left);
        _host.RunFrames(1);
        Keys.Release(MouseButton.Left);
        _host.RunFrames(1);
    }

    public static TheoryData<int> AllChannels => new() { 0, 1, 2, 3, 4, 5, 6 };

    [Theory]
    [MemberData(nameof(AllChannels))]
    public void OnTheDevServerEveryChannelEntersAfterTheDelayWithoutAnySdk(int channel)
    {
        UIComponent screen = Start(channel, PlatformMessage.SERVER_DEV);
        Assert.False(screen.pag_Protocol!.ActiveSelf);
        // Stops 0.2 s short of the delay, then goes 0.3 s past it. The margin also absorbs the two
        // frames Start has already run.
        _host.Advance(screen.delay - 0.2f);
        Assert.False(Entered);
        _host.Advance(0.5f);
        Assert.True(Entered);
        Assert.Empty(ChannelSdk.Instance.Calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void TheEditorAndHonorChannelsStartNoSdkAndNeverEnter(int channel)
    {
        Start(channel, PlatformMessage.SERVER_PUBLIC);
        // Far longer than the 12 s in which the other channels complete their chains, so not
        // having entered by now means nothing is under way.
        _host.Advance(30f);
        Assert.False(Entered);
        Assert.Empty(ChannelSdk.Instance.Calls);
    }

    /// <summary>
    /// The expected calls are one string split at '|', and the comparison covers order and number
    /// as well as content. Channels 1 and 2 send their command between the ad and the game centre,
    /// channel 3 only after its login, channels 4 and 5 send none.
    /// </summary>
    [Theory]
    [InlineData(1, "ad 1|command 1 6|gamecenter 1")]
    [InlineData(2, "ad 2|command 2 6|gamecenter 2")]
    [InlineData(3, "ad 3|gamecenter 3|login 3|command 3 6")]
    [InlineData(4, "ad 4|gamecenter 4")]
    [InlineData(5, "ad 5|gamecenter 5")]
    public void EachChannelRunsItsChainInOrderAndEnters(int channel, string calls)
    {
        Start(channel, PlatformMessage.SERVER_PUBLIC);
        _host.Advance(12f);
        Assert.Equal(calls.Split('|'), ChannelSdk.Instance.Calls);
        Assert.True(Entered);
        Assert.Contains("安卓传来信息 广告 : 1", _log.Messages);
        Assert.Contains("安卓传来信息 游戏中心 : 1", _log.Messages);
    }

    /// <summary>
    /// In these rows 0, 2 and -1 all count as failure; only 1 lets the chain go on. A bad ad code
    /// leaves just the ad call, while a bad game centre code still leaves the calls before it, so
    /// channel 2 keeps its command.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, "ad 1")]
    [InlineData(4, 2, 1, "ad 4")]
    [InlineData(2, 1, 0, "ad 2|command 2 6|gamecenter 2")]
    [InlineData(5, 1, -1, "ad 5|gamecenter 5")]
    public void AFailingSdkStepStopsTheChain(int channel, int adCode, int gameCenterCode, string calls)
    {
        Start(channel, PlatformMessage.SERVER_PUBLIC, adCode: adCode, gameCenterCode: gameCenterCode);
        _host.Advance(30f);
        Assert.Equal(calls.Split('|'), ChannelSdk.Instance.Calls);
        Assert.False(Entered);
    }

    [Fact]
    public void AFailedHuaweiLoginShowsTheRetryPageAndARetryThatSucceedsEnters()
    {
        // One failure means the first login is refused and the second accepted, so the calls below
        // hold "login 3" twice but the command once.
        UIComponent screen = Start(PlatformMessage.PLATFORM_HUAWEI, PlatformMessage.SERVER_PUBLIC, loginFailures: 1);
        _host.Advance(5f);
        Assert.True(screen.pag_hwlogin!.ActiveSelf);
        Assert.False(Entered);

        var enter = screen.pag_hwlogin.Transform.Children[0].SceneObject.Transform.Children
            .Select(c => c.SceneObject).Single(o => o.Name == "BtnEnter").GetComponent<Engine.UI.Button>()!;
        ClickOn(enter);
        // Checked right after the click, before the second login's half second has passed: the
        // page hides on the retry itself, not on its success.
        Assert.False(screen.pag_hwlogin.ActiveSelf);
        _host.Advance(10f);
        Assert.Equal(new[] { "ad 3", "gamecenter 3", "login 3", "login 3", "command 3 6" }, ChannelSdk.Instance.Calls);
        Assert.True(Entered);
    }

    [Fact]
    public void ARetryStartsOneLoginHoweverOftenTheScreenWasShown()
    {
        UIComponent screen = Start(PlatformMessage.PLATFORM_HUAWEI, PlatformMessage.SERVER_PUBLIC, loginCode: 0);
        // If each OnShow added another click handler, one click on the retry button would start
        // several logins.
        screen.OnShow();
        screen.OnShow();
        _host.Advance(10f);
        Assert.True(screen.pag_hwlogin!.ActiveSelf);
        // Counted only now because the extra shows may have started logins of their own; the test
        // is about what the single click adds.
        int loginsBefore = ChannelSdk.Instance.Calls.Count(c => c == "login 3");

        var buttons = new List<Engine.UI.Button>();
        screen.pag_hwlogin.GetComponentsInChildren(buttons, includeInactive: true);
        ClickOn(buttons.Single(b => b.SceneObject.Name == "BtnEnter"));
        _host.Advance(5f);

        Assert.Equal(loginsBefore + 1, ChannelSdk.Instance.Calls.Count(c => c == "login 3"));
        Assert.True(screen.pag_hwlogin.ActiveSelf); // failed again: the page is back for another try
    }

    [Fact]
    public void TheHuaweiRetryPageCanQuitTheGame()
    {
        UIComponent screen = Start(PlatformMessage.PLATFORM_HUAWEI, PlatformMessage.SERVER_PUBLIC, loginCode: 0);
        _host.Advance(5f);
        var buttons = new List<Engine.UI.Button>();
        screen.pag_hwlogin!.GetComponentsInChildren(buttons, includeInactive: true);
        var exit = buttons.Single(b => b.SceneObject.Name == "BtnExit");
        ClickOn(exit);
        Assert.True(_host.QuitRequested);
    }

    [Fact]
    public void OnFirstRunTheProtocolWaitsForAnAnswerAndAgreeingStoresItAndGoesOn()
    {
        UIComponent screen = Start(PlatformMessage.PLATFORM_OPPO, PlatformMessage.SERVER_PUBLIC, agreed: false);
        _host.Advance(10f);
        Assert.True(screen.pag_Protocol!.ActiveSelf);
        Assert.True(screen.pag_btn!.ActiveSelf);
        // HasKey tells "never answered" from a stored 0, which GetInt alone could not.
        Assert.False(_host.Preferences.HasKey(UIComponent.AGREE_KEY));
        Assert.Empty(ChannelSdk.Instance.Calls);
        Assert.False(Entered);

        ClickOn(screen.btn_ok!);
        Assert.Equal(1, _host.Preferences.GetInt(UIComponent.AGREE_KEY));
        // Reads the file itself, so a consent held only in memory would fail.
        Assert.Contains("\"IsAgree\"", File.ReadAllText(_preferences));
        Assert.False(screen.pag_Protocol.ActiveSelf);
        _host.Advance(10f);
        Assert.True(Entered);
    }

    [Fact]
    public void DecliningQuitsAndStoresNothing()
    {
        // On the dev server a stored consent enters by time alone, so still being outside at the
        // end shows that declining stopped it.
        UIComponent screen = Start(PlatformMessage.PLATFORM_EDITOR, PlatformMessage.SERVER_DEV, agreed: false);
        ClickOn(screen.btn_no!);
        Assert.True(_host.QuitRequested);
        Assert.False(_host.Preferences.HasKey(UIComponent.AGREE_KEY));
        // Either no file at all or a file without the key will do, since the host may save other
        // preferences.
        Assert.False(File.Exists(_preferences) && File.ReadAllText(_preferences).Contains("IsAgree", StringComparison.Ordinal));
        _host.Advance(5f);
        Assert.False(Entered);
    }

    [Fact]
    public void TheNoticeShowsTheCompanyTheNumberAndTheProtocolItsCompanyAndContact()
    {
        UIComponent screen = Start(PlatformMessage.PLATFORM_EDITOR, PlatformMessage.SERVER_PUBLIC, agreed: false);
        // The expected texts come from the asset, so editing the company or number there does not
        // break the test.
        AdParameters record = _host.Resources.Load<AdParameters>(AdParameters.RESOURCE_PATH)!;
        Assert.Equal(record.startData.company, screen.adviseComp!.Text);
        Assert.Equal(record.startData.accession, screen.adviseComp.Transform.Children[0].SceneObject.GetComponent<Engine.UI.Label>()!.Text);
        Assert.Contains("测试公司", screen.text_protocol!.Text);
        Assert.Contains("12345", screen.text_protocol.Text);
        // The marker must be gone once the company and contact are filled in.
        Assert.DoesNotContain("@Pararm", screen.text_protocol.Text);
    }

    [Theory]
    [InlineData(PlatformMessage.PLATFORM_VIVO, 1, "vivoImage", "vivopro")]
    [InlineData(PlatformMessage.PLATFORM_HUAWEI, 2, "hwImage", "huaweipro")]
    [InlineData(PlatformMessage.PLATFORM_OPPO, 0, "oppoImage", "oppopro")]
    public void EachChannelShowsItsOwnNoticeAndArtwork(int channel, int noticeBlock, string image, string protocol)
    {
        UIComponent screen = Start(channel, PlatformMessage.SERVER_PUBLIC);
        var blocks = screen.pag_Advise!.Transform.Children;
        // Exactly one of the first three children may be active; for vivo that is index 1, with 0
        // and 2 hidden.
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == noticeBlock, blocks[i].SceneObject.ActiveSelf);
        Assert.True(blocks.Single(b => b.SceneObject.Name == image).SceneObject.ActiveSelf);
        Assert.True(screen.rt_content!.Transform.Children.Single(c => c.SceneObject.Name == protocol).SceneObject.ActiveSelf);
        Assert.False(screen.text_protocol!.SceneObject.ActiveSelf);
        Assert.Equal(20f, screen.rt_mask!.OffsetMin.x);
        Assert.Equal(10f, screen.rt_mask.OffsetMin.y);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, -1)]
    [InlineData(-1, -1)]
    public void AtMostOneAgeBadgeShowsAndOnlyWhenTheRatingHasOne(int ageIndex, int shown)
    {
        // Three badges are built by hand. For the ratings 3 and -1 the expected index is -1, which
        // no i equals, so all three must be hidden.
        _host = GameTestHost.Create();
        var age = new SceneObject("age", _host);
        for (int i = 0; i < 3; i++)
            new SceneObject("Badge" + i, age);
        var screen = new SceneObject("Screen", _host).AddComponent<UIComponent>();
        screen.age = age;
        screen.ageIndex = ageIndex;
        // Static state that Start would have set through PublisherSettings; it must be in place
        // before OnShow.
        PlatformMessage.mServertype = PlatformMessage.SERVER_DEV;
        screen.OnShow();
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == shown, age.Transform.Children[i].SceneObject.ActiveSelf);
    }

    [Fact]
    public void AMissingAdParameterAssetIsLoggedAndTheNoticeKeepsItsTexts()
    {
        _host = GameTestHost.Create(contentRoot: GameTestHost.EmptyContent());
        var label = new SceneObject("adviseComp", _host).AddComponent<Engine.UI.Label>();
        label.Text = "场景里的公司";
        var screen = new SceneObject("Screen", _host).AddComponent<UIComponent>();
        screen.comp = "场景里的公司";
        screen.adviseComp = label;
        // Asserted before OnShow and without running a frame, so the asset is looked up as soon as
        // the component is added.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message == "广告参数SO没找到");
        PlatformMessage.mServertype = PlatformMessage.SERVER_DEV;
        screen.OnShow();
        Assert.Equal("场景里的公司", label.Text);
    }
}
