using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Game.Collection;
using MoleManor.Game.Minerals;
using MoleManor.Game.Progress;

namespace MoleManor.Game.Tests.Collection;

/// <summary>
/// A manor reduced to what the records watch: the progress store, a player body to stand somewhere and
/// the records keeper, on a host whose store lives at a path a second fixture can reopen (a restart).
/// </summary>
internal sealed class CollectionFixture : IDisposable
{
    public const float Frame = 1f / 30f;

    /// <summary>The day every test plays on.</summary>
    public static readonly DateTimeOffset Day = new(2027, 1, 4, 10, 30, 0, TimeSpan.Zero);

    /// <param name="before">Runs on the new host before the manor is built (a listener that must hear the first load).</param>
    public CollectionFixture(string? preferencesPath = null, Action<EngineHost>? before = null)
    {
        PreferencesPath = preferencesPath ?? GameTestHost.NewPreferencesPath();
        Host = GameTestHost.Create(preferencesPath: PreferencesPath);
        before?.Invoke(Host);
        MineralCatalogue.Register(Host.Resources);
        using (Host.BeginBuild())
        {
            Data = new SceneObject("DataManager", Host).AddComponent<DataManager>();
            Player = new SceneObject("Player", Host) { Tag = "Player" };
            Player.Transform.Position = new Vec3(10f, 1f, 10f);
            Keeper = new SceneObject("RecordKeeper", Host).AddComponent<RecordKeeper>();
            Keeper.player = Player;
            Keeper.clock = new FixedClock(Day);
        }
        Host.RunFrames(1, Frame);
    }

    public string PreferencesPath { get; }
    public EngineHost Host { get; }
    public DataManager Data { get; }
    public SceneObject Player { get; }
    public RecordKeeper Keeper { get; }
    public PlayerRecords Records => Keeper.Records;

    /// <summary>Puts the player's feet depth metres below the lawn and lets a frame pass.</summary>
    public void StandAt(float depth)
    {
        Player.Transform.Position = new Vec3(10f, 1f - depth, 10f);
        Host.RunFrames(1, Frame);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>A clock that always reads the same moment, in UTC.</summary>
    public sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
