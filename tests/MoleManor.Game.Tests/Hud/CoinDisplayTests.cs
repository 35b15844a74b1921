/*
 * Checks how coin labels count from one balance to another, first through the pure curve in
 * CoinCount.EaseOut and then through labels running in a host. CoinLabel seeds a stored balance,
 * builds the data manager and a CoinUI, and runs a frame; the tests then change the balance
 * through the DataManager and read the label's text. The last test takes the other route, where a
 * GameManager keeps its own coins and drives a CoinTextAnimator. Animated tests pass explicit
 * frame lengths to Advance, because the number shown depends on the steps taken.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.UI;
using MoleManor.Game.Hud;
using MoleManor.Game.Progress;
using MoleManor.Game.Tests.Progress;

namespace MoleManor.Game.Tests.Hud;

/// <summary>The coin labels and their ease-out count.</summary>
public sealed class CoinDisplayTests
{
    /// <summary>
    /// The rows fit a quadratic ease-out over 0.5 s: with t = elapsed / 0.5, the share covered is 1
    /// - (1 - t)². At 0.1 s, t is 0.2 and the share 0.36, so 100 to 200 shows 136.
    /// </summary>
    [Theory]
    [InlineData(100, 200, 0f, 100)]
    [InlineData(100, 200, 0.25f, 175)] // half the time, three quarters of the way
    [InlineData(100, 200, 0.5f, 200)]
    [InlineData(200, 100, 0.25f, 125)] // a purchase counts down along the same curve
    [InlineData(7, 7, 0.1f, 7)]
    [InlineData(0, 6, 0.25f, 4)] // 4.5 goes to the even 4
    [InlineData(0, 10, 0.25f, 8)] // 7.5 goes to the even 8
    [InlineData(0, -6, 0.25f, -4)] // -4.5 goes to the even -4
    [InlineData(0, 2, 0.25f, 2)] // 1.5 goes to the even 2
    [InlineData(100, 200, 0.6f, 200)] // a last step past the end shows the target, never a swing back
    [InlineData(100, 200, 0.1f, 136)]
    public void CountEasesOutAndRoundsHalvesToEven(int start, int target, float elapsed, int shown) =>
        Assert.Equal(shown, CoinCount.EaseOut(start, target, elapsed, 0.5f));

    /// <summary>
    /// The balance is written to the preferences store before the host opens it, so the data
    /// manager starts from it as if from an earlier session. The caller owns the returned host and
    /// must dispose it.
    /// </summary>
    private static (EngineHost host, DataManager data, CoinUI coins) CoinLabel(bool animate, int balance)
    {
        EngineHost host = GameTestHost.Create(preferencesPath: ProgressFixture.StoreWith(s => s.SetInt(DataManager.COINS_KEY, balance)));
        DataManager data = ProgressFixture.CreateDataManager(host);
        CoinUI coins;
        using (host.BeginBuild())
        {
            var canvas = new SceneObject("HUD", host);
            canvas.AddComponent<Canvas>();
            var label = new SceneObject("CoinText", canvas);
            coins = label.AddComponent<CoinUI>();
            coins.coinText = label.AddComponent<Label>();
            coins.useAnimation = animate;
        }
        host.RunFrames(1);
        return (host, data, coins);
    }

    [Fact]
    public void LabelShowsTheBalanceInItsFormatAndFollowsEveryChange()
    {
        (EngineHost host, DataManager data, CoinUI coins) = CoinLabel(animate: false, 340);
        using (host)
        {
            Assert.Equal("金币: 340", coins.coinText!.Text);
            data.AddCoins(60);
            Assert.Equal("金币: 400", coins.coinText.Text);
            Assert.True(data.TrySpendCoins(150));
            Assert.Equal("金币: 250", coins.coinText.Text);

            // Shown again, it still ends every change on the one text form.
            coins.SceneObject.SetActive(false);
            coins.SceneObject.SetActive(true);
            data.AddCoins(1);
            Assert.Equal("金币: 251", coins.coinText.Text);
        }
    }

    [Fact]
    public void AnimatedLabelCountsSmoothlyAndSettlesOnTheNewBalance()
    {
        (EngineHost host, DataManager data, CoinUI coins) = CoinLabel(animate: true, 100);
        using (host)
        {
            host.Advance(1f);
            Assert.Equal("金币: 100", coins.coinText!.Text);

            data.AddCoins(100);
            // Halfway through the 0.5 s count the curve stands at 175. One 0.05 s step less gives
            // 164 and one more gives 184, so the range below allows for a step either way.
            host.Advance(0.25f, 0.05f);
            int midway = int.Parse(coins.coinText.Text["金币: ".Length..]);
            Assert.InRange(midway, 160, 190);

            // A purchase mid-count counts on from the number shown (its first step runs at once, with this
            // frame's 0.05 s).
            Assert.True(data.TrySpendCoins(50));
            Assert.Equal(CoinCount.EaseOut(midway, 150, 0.05f, 0.5f), coins.currentDisplayValue);
            // 0.6 s outlasts the 0.5 s count, so the label must have settled on the exact balance.
            host.Advance(0.6f, 0.05f);
            Assert.Equal("金币: 150", coins.coinText.Text);
            Assert.Equal(150, coins.currentDisplayValue);
        }
    }

    [Fact]
    public void LabelThatIsGoneIsNeverWrittenAgain()
    {
        (EngineHost host, DataManager data, CoinUI coins) = CoinLabel(animate: false, 10);
        using (host)
        {
            // The label is held separately because it sits on the object about to be destroyed,
            // and its text must still be readable afterwards.
            Label label = coins.coinText!;
            SceneObject.Destroy(coins.SceneObject);
            // The frame lets the destruction take effect before the balance changes; a CoinUI
            // still listening would then write 15.
            host.RunFrames(1);
            data.AddCoins(5);
            Assert.Equal("金币: 10", label.Text);
        }
    }

    [Fact]
    public void GameManagerCountsItsOwnCoinsOnItsAnimatedLabel()
    {
        using EngineHost host = GameTestHost.Create(GameTestHost.EmptyContent());
        GameManager manager;
        CoinTextAnimator animator;
        using (host.BeginBuild())
        {
            var canvas = new SceneObject("HUD", host);
            canvas.AddComponent<Canvas>();
            var label = new SceneObject("Coins", canvas);
            animator = label.AddComponent<CoinTextAnimator>();
            animator.coinText = label.AddComponent<Label>();
            manager = new SceneObject("GameManager", host).AddComponent<GameManager>();
            manager.coinTextAnimator = animator;
        }
        host.RunFrames(1);
        Assert.Equal("金币: 0", animator.coinText!.Text);

        manager.AddCoins(200);
        // The first step runs at once: 0.02 of 0.5 s along the curve.
        int first = CoinCount.EaseOut(0, 200, 0.02f, 0.5f);
        Assert.Equal(first, animator.currentDisplayValue);
        host.Advance(0.25f, 0.01f);
        // About 0.27 s into the count the curve is near 158. The bounds only demand that it has
        // left the first step and not yet arrived.
        Assert.InRange(animator.currentDisplayValue, first + 1, 199);

        // The spend lands mid-count, yet the end value comes from the real balance, 200 - 100 =
        // 100, and not from the number on show at that moment.
        manager.AddCoins(-100);
        host.Advance(1f, 0.01f);
        Assert.Equal("金币: 100", animator.coinText.Text);
        Assert.Equal(100, manager.coins);
    }
}
