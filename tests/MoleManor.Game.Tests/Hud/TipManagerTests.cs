using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.UI;
using MoleManor.Game.Hud;

namespace MoleManor.Game.Tests.Hud;

public sealed class TipManagerTests
{
    /// <summary>
    /// At this step a 0.3 s fade takes 18 frames and a 0.5 s fade 30, so one frame moves alpha by
    /// about 0.056 or 0.033.
    /// </summary>
    private const float Frame = 1f / 60f;

    private static TipManager CreateTips(EngineHost host)
    {
        TipManager tips;
        using (host.BeginBuild())
        {
            var canvas = new SceneObject("HUD", host);
            canvas.AddComponent<Canvas>();
            var banner = new SceneObject("TipBanner", canvas);
            var text = new SceneObject("TipText", banner);
            tips = banner.AddComponent<TipManager>();
            tips.canvasGroup = banner.AddComponent<AlphaGroup>();
            tips.tipText = text.AddComponent<Label>();
        }
        host.RunFrames(1, Frame);
        return tips;
    }

    /// <summary>
    /// The toast's canvasGroup is left unassigned on purpose of the test: the component has to find
    /// the AlphaGroup on its own object. The name keeps a second toast's objects apart from the
    /// first's.
    /// </summary>
    private static ToastUI CreateToast(EngineHost host, string name = "Toast")
    {
        ToastUI toast;
        using (host.BeginBuild())
        {
            var canvas = new SceneObject(name + "Canvas", host);
            canvas.AddComponent<Canvas>();
            var banner = new SceneObject(name, canvas);
            banner.AddComponent<AlphaGroup>();
            toast = banner.AddComponent<ToastUI>();
            toast.messageText = new SceneObject(name + "Text", banner).AddComponent<Label>();
        }
        host.RunFrames(1, Frame);
        return toast;
    }

    /// <summary>Steps frames until the given real time since start; a shown tip is read between frames.</summary>
    private static void AdvanceTo(EngineHost host, double start, double seconds)
    {
        // Adding up 1/60 s steps can land a hair short of the target; the small margin stops that
        // from costing an extra frame.
        while (host.Time.RealElapsed - start < seconds - 1e-6)
            host.StepFrame(Frame);
    }

    // Short tip: fade in 0.3 s, stay 2 s, fade out 0.5 s (2.8 s in all); a long tip stays 4 s (4.8 s).
    [Theory]
    [InlineData(false, 0.15, 0.5)]
    [InlineData(false, 0.30, 1.0)]
    [InlineData(false, 2.25, 1.0)]
    [InlineData(false, 2.55, 0.5)]
    [InlineData(false, 2.80, 0.0)]
    [InlineData(false, 4.00, 0.0)]
    [InlineData(true, 0.30, 1.0)]
    [InlineData(true, 2.80, 1.0)]
    [InlineData(true, 4.25, 1.0)]
    [InlineData(true, 4.55, 0.5)]
    [InlineData(true, 4.80, 0.0)]
    public void TipFadesInStaysAndFadesOutOnTheDefaultTimes(bool isLong, double at, double expectedAlpha)
    {
        using var host = GameTestHost.Create(GameTestHost.EmptyContent());
        TipManager tips = CreateTips(host);
        Assert.Equal(0f, tips.canvasGroup!.Alpha);

        double start = host.Time.RealElapsed;
        tips.ShowTip("背包已满！", isLong);
        Assert.Equal("背包已满！", tips.tipText!.Text);
        AdvanceTo(host, start, at);

        // Within one frame's step of the fade (1/60 s of 0.3 s or 0.5 s).
        Assert.Equal(expectedAlpha, tips.canvasGroup.Alpha, 0.07);
        // The tolerance is only for moments within a fade. Hidden and fully shown must be exact,
        // or a faint banner could linger.
        if (expectedAlpha is 0.0 or 1.0)
            Assert.Equal((float)expectedAlpha, tips.canvasGroup.Alpha);
    }

    [Fact]
    public void SecondTipReplacesTheFirstAtOnceAndFadesInFromNearlyZero()
    {
        using var host = GameTestHost.Create(GameTestHost.EmptyContent());
        TipManager tips = CreateTips(host);
        double start = host.Time.RealElapsed;
        tips.ShowTip("背包已满！", false);
        AdvanceTo(host, start, 1.0);
        Assert.Equal(1f, tips.canvasGroup!.Alpha);

        tips.ShowTip("出售成功！", false);
        Assert.Equal("出售成功！", tips.tipText!.Text);
        // The new fade starts over from zero, though alpha was 1 a moment ago: one frame of 0.3 s
        // is about 0.056.
        Assert.Equal(Frame / tips.fadeInDuration, tips.canvasGroup.Alpha, 1e-3);

        // The second tip rises without a dip and then stays its own 2 s: the first never fades out.
        float last = tips.canvasGroup.Alpha;
        // The second tip's fade-out starts 2.3 s after it is shown, so the loop stops at 2.25 s,
        // while alpha may still only rise or hold.
        while (host.Time.RealElapsed - start < 1.0 + 2.25)
        {
            host.StepFrame(Frame);
            Assert.True(tips.canvasGroup.Alpha >= last, $"alpha fell to {tips.canvasGroup.Alpha} at {host.Time.RealElapsed - start:F3} s");
            last = tips.canvasGroup.Alpha;
            Assert.Equal("出售成功！", tips.tipText.Text);
        }
        Assert.Equal(1f, last);
        AdvanceTo(host, start, 1.0 + 2.8);
        Assert.Equal(0f, tips.canvasGroup.Alpha);
    }

    // The mole's escape tip is said every frame while it runs: the banner comes up and stays up.
    [Fact]
    public void ATipSaidEveryFrameStaysUp()
    {
        using var host = GameTestHost.Create(GameTestHost.EmptyContent());
        TipManager tips = CreateTips(host);
        for (int i = 0; i < 120; i++)
        {
            tips.ShowTip("巨大鼹鼠逃走了！", true);
            host.StepFrame(Frame);
        }
        Assert.Equal(1f, tips.canvasGroup!.Alpha);

        // Said no more, it fades out after its own hold.
        host.Advance(4.8f + 0.1f, Frame);
        Assert.Equal(0f, tips.canvasGroup.Alpha);
    }

    [Fact]
    public void TipsRunOnGameTimeSoAPausedGameFadesAHundredTimesSlower()
    {
        using var host = GameTestHost.Create(GameTestHost.EmptyContent());
        TipManager tips = CreateTips(host);
        double start = host.Time.RealElapsed;
        tips.ShowTip("金币不足！", false);
        AdvanceTo(host, start, 0.1);

        // Five real seconds at the pause scale are 0.05 s of game time: the fade-in is only half way.
        host.Time.Scale = 0.01f;
        // RealElapsed ignores the scale, so this steps five real seconds. With the 0.1 s before
        // the pause, the fade has had 0.15 s of its 0.3 s.
        AdvanceTo(host, start, 5.1);
        Assert.Equal(0.5, tips.canvasGroup!.Alpha, 0.07);

        // Back at full speed the rest runs as usual: 0.15 s more fade-in, 2 s shown, 0.5 s fade-out.
        host.Time.Scale = 1f;
        // 2.25 s covers the 2 s stay and half of the 0.5 s fade-out, hence an alpha of about 0.5.
        AdvanceTo(host, start, 5.1 + 0.15 + 2.25);
        Assert.Equal(0.5, tips.canvasGroup.Alpha, 0.07);
        // 2.5 s would just finish the fade-out; the extra 0.05 s keeps the check for exact zero
        // off that boundary.
        AdvanceTo(host, start, 5.1 + 0.15 + 2.55);
        Assert.Equal(0f, tips.canvasGroup.Alpha);
    }

    [Fact]
    public void ToastFadesLikeATipAndOnlyTheFirstToastLives()
    {
        using var host = GameTestHost.Create(GameTestHost.EmptyContent());
        ToastUI toast = CreateToast(host);
        ToastUI second = CreateToast(host, "SecondToast");
        Assert.Same(toast, ToastUI.Instance);
        // The second toast gives way during the frame that CreateToast runs, so its object is
        // already gone here.
        Assert.False(second.SceneObject.Exists());

        // Taken from its own object, hidden at first.
        Assert.NotNull(toast.canvasGroup);
        Assert.Equal(0f, toast.canvasGroup!.Alpha);

        double start = host.Time.RealElapsed;
        toast.ShowMessage("你好");
        Assert.Equal("你好", toast.messageText!.Text);
        AdvanceTo(host, start, 0.5);
        Assert.Equal(1f, toast.canvasGroup.Alpha);
        toast.ShowMessage("再见");
        Assert.Equal("再见", toast.messageText.Text);
        Assert.Equal(Frame / toast.fadeInDuration, toast.canvasGroup.Alpha, 1e-3);
        // Both remaining checks count from the second message at 0.5 s, because showing it
        // restarts the whole sequence.
        AdvanceTo(host, start, 0.5 + 2.4);
        Assert.Equal(1f, toast.canvasGroup.Alpha);
        AdvanceTo(host, start, 0.5 + 3.0);
        Assert.Equal(0f, toast.canvasGroup.Alpha);
    }
}
