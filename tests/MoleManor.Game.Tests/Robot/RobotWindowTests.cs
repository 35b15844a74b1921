using System.Diagnostics;
using MoleManor.Engine.Input;
using MoleManor.Game.Tests.Smoke;
using MoleManor.Tests.Robot;
using Xunit.Abstractions;

namespace MoleManor.Game.Tests.Robot;

/// <summary>
/// The robot player plays one run in the real window from a fresh profile, by what the screen shows
/// (the game's status lines) and through the keyboard and mouse: the notice and 同意, the main menu, the
/// fly-over, the detector, a find and a second, the stall, the workbench, a dig past 10, the mole, the
/// way back to the start, the pause panel and the main menu, 退出游戏; then a second start over the same
/// profile. A step that fails names itself and leaves a screenshot.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class RobotWindowTests(ITestOutputHelper output)
{
    // A seed whose next pieces the robot finds soon after the first find however slowly the frames come:
    // headless at 4 to 30 frames a second it collects the second within 100 s of it (one recharge on
    // the way) and a third within 100 s more, where other seeds' second took up to 300 s at 5 a second.
    private const int Seed = 22;

    [XdotoolFact]
    public void ARobotPlaysFromTheNoticeToTheMoleAndStartsAgainToItsProgress()
    {
        using VirtualDisplay display = VirtualDisplay.Start(1280, 720);
        string profile = Path.Combine(Path.GetTempPath(), "molemanor-robot", Guid.NewGuid().ToString("N"), "profile");
        var clock = Stopwatch.StartNew();
        try
        {
            (int coins, int pack, int shovel) = FirstStart(display.Name, profile);
            SecondStart(display.Name, profile, coins, pack, shovel);
        }
        finally
        {
            output.WriteLine($"the run took {clock.Elapsed.TotalSeconds:F0} s");
            try
            {
                Directory.Delete(Path.GetDirectoryName(profile)!, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private (int Coins, int Pack, int Shovel) FirstStart(string display, string profile)
    {
        using var body = new WindowedRobotBody(display, profile, Seed);
        var robot = new RobotPlayer(body, output.WriteLine);
        var steps = new RobotSteps(body, output);

        steps.Run("the notice", 90, () =>
        {
            body.FindWindow();
            steps.Until("the user agreement's 同意", s => s.Shows("同意"));
        });
        steps.Run("同意", 90, () =>
        {
            ClickOn(body, "同意");
            steps.Until("the main menu", s => s.Shows("开始游戏"));
        });
        steps.Run("开始游戏", 90, () =>
        {
            ClickOn(body, "开始游戏");
            steps.Until("the fly-over", s => s.Scene == Scenes.GameScenes.Game && s.Intro);
        });
        steps.Run("the fly-over, watched to its end", 120, () =>
            steps.Until("the player's view", s => !s.Intro && s.Player is not null && s.Shows("背包容量")));
        steps.Run("switch the detector off and on", 30, () =>
        {
            Assert.True(robot.SwitchDetector(false), "F did not switch the detector off");
            Assert.True(robot.SwitchDetector(true), "F did not switch the detector on");
            steps.Until("the readout", s => s.Signal is not null);
        });
        // As a new player does: the shovel where the view rests uncovers the first find in the hole. A
        // walk up that overshot the hole in slow frames leaves the detector to lead the rest of the way.
        steps.Run("dig where the view rests, walk up to the hole and collect the first find", 270, () =>
        {
            if (!robot.DigWhereTheViewRests(timeout: 90f))
                Find(robot, 150f);
        });
        steps.Run("collect a second piece", 360, () => Find(robot, 320f));
        int sold = 0;
        steps.Run("walk to the stall and sell", 180, () =>
        {
            int before = Settled(body);
            sold = robot.SellAll();
            Assert.True(sold > 0, "the sale paid nothing");
            Assert.Equal(before + sold, Settled(body));
            Assert.Equal(0, body.See().Backpack?.Count);
        });
        steps.Run("more finds and sales, if the first did not pay for a shovel level and a recharge", 420, () =>
        {
            // 铲子 Lv.2 costs 100 and a recharge 10; a run that ran its battery dry on the way pays more first.
            while (Settled(body) < 110)
            {
                Find(robot, 200f);
                robot.SellAll();
            }
        });
        int shovel = 0;
        steps.Run("walk to the workbench, buy a shovel level and recharge", 180, () =>
        {
            robot.GoToYard(RobotPlayer.Workbench, () => body.See().Shows("升级"));
            steps.Until("the shop", s => s.Shows("升级"));
            int before = Settled(body);
            RobotPlayer.ShopRow row = robot.ReadShop().Single(r => r.Name == "铲子");
            Assert.True(row.Price is int p && p <= before, $"the shovel's next level costs {row.Price}, the robot has {before}");
            body.Click(row.Upgrade!.Value.X, row.Upgrade.Value.Y);
            steps.Until("the shovel's next level", _ => robot.ReadShop().Single(r => r.Name == "铲子").Level == row.Level + 1);
            shovel = row.Level + 1;
            SeenText recharge = body.See().Find("充电") ?? throw new RobotStuckException("no recharge button: " + body.See());
            int cost = RobotSight.Number(recharge) ?? 0;
            int coins = Settled(body);
            body.Click(recharge.X, recharge.Y);
            steps.Until("the full battery", s => s.Battery >= 0.99f && s.Shows("电池已满"));
            Assert.Equal(coins - cost, Settled(body));
            Tap(body, Key.Escape);
        });
        steps.Run("dig down past 10 until the mole's warning", 180, () =>
        {
            robot.GoToField();
            robot.WalkTo(30f, 40f, 1.5f);
            robot.SwitchDetector(false); // nothing to listen for: the battery rests
            body.Hold(MouseButton.Left, true);
            robot.Face(body.See().Player!.Value.Yaw, 80f);
            steps.Until("10 units deep", s => s.Player?.Y < -10f);
            // Past 10 the mole comes out (unless the finds already went that deep: then at the next depth it comes back).
            steps.Until("the mole's warning", s => s.Texts.Any(t => t.Text.Contains("鼹鼠", StringComparison.Ordinal) && t.Text.Contains("出现", StringComparison.Ordinal)) || s.Mole is not null);
            body.Hold(MouseButton.Left, false);
        });
        steps.Run("the mole comes out", 60, () => steps.Until("the mole", s => s.Mole is not null));
        body.Watch("鼹鼠打晕了");
        steps.Run("strike the mole", 300, () => StrikeTheMole(robot, body));
        steps.Run("knocked out or not, back at the start", 120, () =>
        {
            if (!body.Showed("鼹鼠打晕了"))
            {
                Tap(body, Key.Escape);
                steps.Until("the pause panel", s => s.Shows("回到起点"));
                ClickOn(body, "回到起点");
            }
            // The start: on the lawn where the manor put the player (or, woken, on open lawn beside it).
            steps.Until("the start", s => s.Player is { } p && MathF.Abs(p.X - 64f) < 8f && MathF.Abs(p.Z - 30f) < 8f && p.Y > 0.5f && !s.Paused);
        });
        int coins = 0, pack = 0;
        steps.Run("pause and 返回主菜单", 90, () =>
        {
            coins = Settled(body);
            pack = body.See().Backpack?.Count ?? -1;
            Tap(body, Key.Escape);
            steps.Until("the pause panel", s => s.Shows("返回主菜单"));
            ClickOn(body, "返回主菜单");
            steps.Until("the main menu", s => s.Shows("退出游戏") && s.Scene == Scenes.GameScenes.MainMenu);
        });
        steps.Run("退出游戏", 60, () =>
        {
            ClickOn(body, "退出游戏");
            Assert.True(body.WaitForExit(TimeSpan.FromSeconds(40)), "the game did not quit");
            Assert.True(body.ExitCode == 0, $"the game quit with {body.ExitCode}\n{body.Output}");
        });
        Assert.DoesNotContain("[Error]", body.Output);
        return (coins, pack, shovel);
    }

    private void SecondStart(string display, string profile, int coins, int pack, int shovel)
    {
        using var body = new WindowedRobotBody(display, profile, Seed);
        var robot = new RobotPlayer(body, output.WriteLine);
        var steps = new RobotSteps(body, output);
        steps.Run("the second start: the main menu without the agreement", 120, () =>
        {
            body.FindWindow();
            steps.Until("the main menu", s => s.Shows("开始游戏"));
            Assert.False(body.See().Shows("不同意"), "the agreement was asked again");
        });
        steps.Run("开始游戏 and skip the fly-over", 90, () =>
        {
            ClickOn(body, "开始游戏");
            steps.Until("the fly-over", s => s.Scene == Scenes.GameScenes.Game && s.Intro);
            Tap(body, Key.Space);
            steps.Until("the player's view", s => !s.Intro && s.Player is not null && s.Shows("背包容量"), seconds: 10);
        });
        steps.Run("coins, backpack and levels as they were", 120, () =>
        {
            Assert.Equal(coins, Settled(body));
            Assert.Equal(pack, body.See().Backpack?.Count);
            robot.GoToYard(RobotPlayer.Workbench, () => body.See().Shows("升级"));
            steps.Until("the shop", s => s.Shows("升级"));
            Assert.Equal(shovel, robot.ReadShop().Single(r => r.Name == "铲子").Level);
        });
    }

    // Goes for the mole and strikes it until a strike lands (the game logs each one). A mole that dived
    // away comes back deeper down, and then it comes for the player.
    private static void StrikeTheMole(RobotPlayer robot, WindowedRobotBody body)
    {
        float end = body.See().Time + 280f;
        while (!body.Logged("Attack hit:"))
        {
            if (body.See().Time > end)
                throw new RobotStuckException("no strike landed on the mole");
            SeenPose p = body.See().Player ?? throw new RobotStuckException("no player on screen");
            if (body.See().Mole is not { } m)
            {
                body.Hold(MouseButton.Left, true);
                robot.Face(p.Yaw, 80f);
                body.Wait(1f);
                body.Hold(MouseButton.Left, false);
                continue;
            }
            float dx = m.X - p.X, dz = m.Z - p.Z, d = MathF.Sqrt(dx * dx + dz * dz);
            if (m.Y - p.Y > 3f && p.Y < -1f)
            {
                robot.ClimbOut(m.X, m.Z);
                continue;
            }
            float yaw = MathF.Atan2(dx, dz) * (180f / MathF.PI);
            if (d > 2.2f)
            {
                try
                {
                    robot.WalkTo(m.X, m.Z, 2.2f, timeout: 8f, stop: () => body.See().Mole is not { } now || MathF.Sqrt((now.X - body.See().Player!.Value.X) * (now.X - body.See().Player!.Value.X) + (now.Z - body.See().Player!.Value.Z) * (now.Z - body.See().Player!.Value.Z)) < 2.2f);
                }
                catch (RobotStuckException)
                {
                    // The mole moved on; look again.
                }
                continue;
            }
            robot.Face(yaw, 10f);
            body.Hold(MouseButton.Right, true);
            body.Wait(0.6f);
            body.Hold(MouseButton.Right, false);
        }
    }

    // Follows the detector to a piece and collects it; a battery that runs dry on the way is recharged.
    private static void Find(RobotPlayer robot, float seconds)
    {
        float end = robot.See().Time + seconds;
        int before = robot.See().Backpack?.Count ?? 0;
        while (robot.See().Time < end)
        {
            if (robot.See().Battery < 0.1f)
                Assert.True(robot.Recharge(), "no coins for a recharge");
            if (robot.FindAndCollect(timeout: end - robot.See().Time) || robot.See().Backpack?.Count > before)
                return;
        }
        throw new RobotStuckException($"no piece found within {seconds:F0} s");
    }

    private static void ClickOn(WindowedRobotBody body, string text)
    {
        SeenText target = body.See().Find(text) ?? throw new RobotStuckException($"no \"{text}\" on screen: {body.See()}");
        body.Click(target.X, target.Y);
    }

    private static void Tap(WindowedRobotBody body, Key key)
    {
        body.Hold(key, true);
        body.Wait(0.15f);
        body.Hold(key, false);
        body.Wait(0.15f);
    }

    // The coin label counts to a new balance; read once two looks a second apart agree.
    private static int Settled(WindowedRobotBody body)
    {
        int? last = null;
        for (int i = 0; i < 30; i++)
        {
            int? now = body.See().Coins;
            if (now is not null && now == last)
                return now.Value;
            last = now;
            body.Wait(0.6f);
        }
        throw new RobotStuckException("the coin label never settled: " + body.See());
    }
}

/// <summary>Named steps with time budgets; a failing step leaves a screenshot and says which step it was.</summary>
internal sealed class RobotSteps(WindowedRobotBody body, ITestOutputHelper output)
{
    private string _step = "";
    private Stopwatch _clock = new();
    private int _budget;

    public void Run(string name, int seconds, Action action)
    {
        _step = name;
        _budget = seconds;
        _clock = Stopwatch.StartNew();
        output.WriteLine($"[{body.Elapsed.TotalSeconds,6:F1} s] {name}");
        try
        {
            action();
            if (_clock.Elapsed.TotalSeconds > seconds)
                throw new RobotStuckException($"took {_clock.Elapsed.TotalSeconds:F0} s of its {seconds} s");
        }
        catch (Exception e) when (e is not StepFailedException)
        {
            string? shot = body.Screenshot("failed-" + string.Concat(name.Where(char.IsLetterOrDigit)));
            string sight;
            try
            {
                sight = body.See().ToString();
            }
            catch (RobotStuckException)
            {
                sight = "(no status line)";
            }
            throw new StepFailedException($"step \"{name}\" failed after {_clock.Elapsed.TotalSeconds:F0} s: {e.Message}\nscreenshot: {shot ?? "none"}\nlast seen: {sight}\n--- game output (last lines)\n{Tail(body.Output)}", e);
        }
    }

    /// <summary>Waits until the screen shows what the condition wants, within the step's budget (or the given seconds).</summary>
    public void Until(string what, Func<RobotSight, bool> condition, int? seconds = null)
    {
        var clock = Stopwatch.StartNew();
        double limit = seconds ?? Math.Max(5, _budget - _clock.Elapsed.TotalSeconds);
        while (!condition(body.See()))
        {
            if (body.HasExited)
                throw new RobotStuckException($"the game exited while waiting for {what}");
            if (clock.Elapsed.TotalSeconds > limit)
                throw new RobotStuckException($"no {what} within {limit:F0} s");
            body.Wait(0.1f);
        }
    }

    private static string Tail(string text)
    {
        string[] lines = text.Split('\n');
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Length - 40)));
    }
}

internal sealed class StepFailedException(string message, Exception inner) : Exception(message, inner);
