/*
 * Runs in two roles. The parent starts this same program once per seed with --one, and each child
 * plays one game in Run and prints its RunSummary as a JSON line. RunAll picks that line out of
 * the child's output and turns it back into a RunSummary, and Table condenses the collected runs
 * into Markdown. Progress and log messages go to standard error, which leaves standard output to
 * the results.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using MoleManor.Engine.Input;
using MoleManor.Tests.Robot;

namespace Pacing;

/// <summary>
/// Measures the game's pacing: the robot player plays a fresh profile headless, on the manual clock, for
/// each seed, until every upgrade is at its top level or the time runs out, and the milestones of every
/// run go into one table. Seeds run side by side in child processes (one game per process).
///
///   dotnet run -c Release --project tools/Pacing -- [--seeds 20] [--hours 8] [--out table.md]
///   dotnet run -c Release --project tools/Pacing -- --one SEED [--hours 8]   (one run, a JSON line)
/// </summary>
public static class Program
{
    /// <summary>
    /// Levels of 铲子 whose times fill the five-part shovel column, so their order must match that
    /// heading.
    /// </summary>
    private static readonly int[] ShovelModels = { 5, 10, 15, 20, 25 };
    /// <summary>
    /// Depth ranges that include From and exclude To: a depth of exactly 4 belongs to the second
    /// band. CoinsPerMinute is indexed by position here.
    /// </summary>
    private static readonly (float From, float To)[] Bands = { (0f, 4f), (4f, 8f), (8f, 12f), (12f, 20f), (20f, 40f), (40f, 80f) };

    /// <summary>
    /// CoinsPerMinute holds NaN for bands without finds, which the serializer refuses by default.
    /// Parent and child both need this setting.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>
    /// Takes effect in a --one run; RunAll does not hand the option to its children.
    /// </summary>
    private static bool _log;

    public static int Main(string[] args)
    {
        int seeds = 20;
        float hours = 8f;
        int? one = null;
        string? output = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seeds": seeds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--hours": hours = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--one": one = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--out": output = args[i + 1]; break;
                case "--log": _log = args[i + 1] == "on"; break;
                default:
                    Console.Error.WriteLine($"Pacing: unknown option {args[i]}");
                    return 2;
            }
        }
        if (one is int seed)
        {
            Console.WriteLine(JsonSerializer.Serialize(Run(seed, hours), Json));
            return 0;
        }
        List<RunSummary> runs = RunAll(seeds, hours);
        string table = Table(runs, hours);
        Console.WriteLine(table);
        if (output is not null)
            File.WriteAllText(output, table);
        return 0;
    }

    /// <summary>
    /// The result that crosses from child to parent. Times are in seconds, and a null time means
    /// the milestone was not reached. Top follows the order of RobotPlayer.Upgrades, and
    /// CoinsPerMinute that of Bands.
    /// </summary>
    public sealed record RunSummary(int Seed, float Played, string? Stuck, float? FirstFind, float? FirstSale, float? FirstPurchase,
        float?[] ShovelModels, float? FirstMole, float?[] Top, float BatteryShare, int Finds, int Coins, float[] CoinsPerMinute, int DeadEnds, int CoinOffers, int Reentries, float WallSeconds);

    private static RunSummary Run(int seed, float hours)
    {
        var wall = Stopwatch.StartNew();
        // A folder of its own gives each run a fresh profile and keeps parallel children from
        // sharing a preferences file.
        string folder = Path.Combine(Path.GetTempPath(), "molemanor-pacing", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string? stuck = null;
        RobotRecord record;
        float played;
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the folder it was given.
            using var game = new HeadlessGame(seed, Path.Combine(folder, "preferences.json"), Path.Combine(AppContext.BaseDirectory, "content"));
            var robot = new RobotPlayer(game, _log ? Console.Error.WriteLine : null);
            // A key skips the fly-over.
            game.Hold(Key.W, true);
            game.Wait(0.2f);
            game.ReleaseAll();
            try
            {
                robot.Play(until: hours * 3600f, done: r => r.AllAtTop);
            }
            catch (RobotStuckException e)
            {
                // Being stuck is a result, not a failure: the record and time up to that point are
                // still read below and reported.
                stuck = e.Message;
            }
            record = robot.Record;
            played = robot.See().Time;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        // Each sale's coins and the time since the last sale, shared out over the pieces of that trip by the depth each came from.
        var coins = new float[Bands.Length];
        var minutes = new float[Bands.Length];
        float last = 0f;
        int found = 0;
        foreach ((float time, int total) in record.Sales)
        {
            // Takes the finds since the previous sale, up to and including this sale's time. This
            // relies on both lists being in time order.
            var trip = record.Finds.Skip(found).TakeWhile(f => f.Time <= time).ToList();
            found += trip.Count;
            foreach ((_, float depth) in trip)
            {
                int band = Array.FindIndex(Bands, b => depth >= b.From && depth < b.To);
                // A depth that no band holds, such as 80 or more, counts in the last one.
                if (band < 0)
                    band = Bands.Length - 1;
                // A sale of 60 coins, 6 minutes after the last, with 3 finds gives each find's
                // band 20 coins and 2 minutes. A sale without finds adds to no band, yet still
                // moves the start of the next interval.
                coins[band] += (float)total / trip.Count;
                minutes[band] += (time - last) / 60f / trip.Count;
            }
            last = time;
        }
        // Divides total coins by total minutes, so long trips weigh more than they would in an
        // average of per-trip rates. NaN marks a band with no time, to keep it apart from a real
        // rate of zero.
        float[] perMinute = coins.Select((c, i) => minutes[i] > 0f ? c / minutes[i] : float.NaN).ToArray();
        string[] items = RobotPlayer.Upgrades;
        // For an upgrade at its top, the latest time among its seen levels is when it got there.
        // The cast to float? makes Max return null instead of throwing when no level was recorded.
        float?[] top = items.Select(item => record.AtTop.TryGetValue(item, out bool t) && t ? record.LevelSeen.Where(kv => kv.Key.Item == item).Max(kv => (float?)kv.Value) : null).ToArray();
        return new RunSummary(seed, played, stuck, record.FirstFind, record.FirstSale, record.FirstPurchase,
            ShovelModels.Select(l => record.Reached("铲子", l)).ToArray(), record.FirstMole, top,
            played > 0f ? record.RechargeTripSeconds / played : 0f, record.Finds.Count, record.Sales.Sum(s => s.Coins), perMinute, record.DeadEnds.Count, record.CoinOffers.Count, record.Reentries, (float)wall.Elapsed.TotalSeconds);
    }

    private static List<RunSummary> RunAll(int seeds, float hours)
    {
        string self = Environment.ProcessPath!;
        string dll = typeof(Program).Assembly.Location;
        var results = new RunSummary?[seeds];
        // The upper bound is exclusive, so seeds run from 1 to seeds. Each seed writes only its
        // own slot of results, which needs no lock and keeps seed order.
        Parallel.For(1, seeds + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, seed =>
        {
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Under the dotnet host the process path is the host itself, so the assembly must come
            // first among the arguments.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
                info.ArgumentList.Add(dll);
            foreach (string a in new[] { "--one", seed.ToString(CultureInfo.InvariantCulture), "--hours", hours.ToString(CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(a);
            using Process p = Process.Start(info)!;
            string text = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            // Searching for the last line that opens with a brace skips other text the child may
            // print. A child without such a line leaves null, which is dropped below, so the
            // table's totals count only runs that reported.
            string? line = text.Split('\n').LastOrDefault(l => l.StartsWith('{'));
            results[seed - 1] = line is null ? null : JsonSerializer.Deserialize<RunSummary>(line, Json);
            Console.Error.WriteLine($"seed {seed}: {(line is null ? "no result" : "done")}");
        });
        return results.Where(r => r is not null).Select(r => r!).ToList();
    }

    /// <summary>
    /// Switches unit at one hour: 90 s shows as 1.5 min and 5400 s as 1.50 h. A missing time shows
    /// as a dash.
    /// </summary>
    private static string Time(float? seconds) => seconds is float s ? (s < 3600f ? $"{s / 60f:F1} min" : $"{s / 3600f:F2} h") : "–";

    private static string Table(List<RunSummary> runs, float hours)
    {
        var t = new StringBuilder();
        t.AppendLine($"| Seed | First find | First sale | First purchase | Stone / iron / copper / silver / gold shovel | First mole | Top 铲子 / 背包 / 电池 / 喷气背包 | Recharge trips | Finds | Coins | Dead ends / offers | Fresh fields | Ended |");
        t.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (RunSummary r in runs.OrderBy(r => r.Seed))
        {
            t.AppendLine($"| {r.Seed} | {Time(r.FirstFind)} | {Time(r.FirstSale)} | {Time(r.FirstPurchase)} | {string.Join(" / ", r.ShovelModels.Select(Time))} | {Time(r.FirstMole)} | " +
                $"{string.Join(" / ", r.Top.Select(Time))} | {r.BatteryShare * 100f:F0} % | {r.Finds} | {r.Coins} | {r.DeadEnds} / {r.CoinOffers} | {r.Reentries} | {(r.Stuck is null ? Time(r.Played) : "stuck at " + Time(r.Played) + ": " + r.Stuck)} |");
        }
        t.AppendLine();
        // Comparing a null time with <= gives false, so runs that never reached a milestone count
        // as missing the goal, though they remain in the total.
        t.AppendLine($"Goal: first find within 2 min for {runs.Count(r => r.FirstFind <= 120f)} of {runs.Count} seeds, first purchase within 5 min for {runs.Count(r => r.FirstPurchase <= 300f)}; every upgrade at its top within {hours} h for {runs.Count(r => r.Top.All(x => x is not null))}.");
        t.AppendLine();
        t.AppendLine($"Dead ends (at the workbench for a recharge, broke, with nothing to sell; the recharge is free then): {runs.Sum(r => r.DeadEnds)} in {runs.Count(r => r.DeadEnds > 0)} of {runs.Count} runs; offers of coins for a video seen: {runs.Sum(r => r.CoinOffers)}; runs stuck: {runs.Count(r => r.Stuck is not null)}.");
        t.AppendLine();
        t.AppendLine("| Depth of the finds | " + string.Join(" | ", Bands.Select(b => $"{b.From:F0}–{b.To:F0}")) + " |");
        t.AppendLine("|---|" + string.Concat(Bands.Select(_ => "---|")));
        string Median(int band)
        {
            // Runs with no finds in this band are left out rather than counted as zero, and the
            // number in brackets tells how many remain. With an even count the upper middle value
            // is taken: of 4 sorted rates, the third.
            float[] v = runs.Select(r => r.CoinsPerMinute[band]).Where(x => !float.IsNaN(x)).Order().ToArray();
            return v.Length == 0 ? "–" : $"{v[v.Length / 2]:F0} ({v.Length})";
        }
        t.AppendLine("| Coins per minute, median (runs) | " + string.Join(" | ", Bands.Select((_, i) => Median(i))) + " |");
        return t.ToString();
    }
}
