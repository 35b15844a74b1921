/*
 * Follows what the game's events add to the player records and what loading makes of a stored or
 * damaged save. Most tests play on a CollectionFixture, whose fixed clock makes every earned date
 * 2027-01-04, and read the keeper's Records afterwards. The loading theories skip the game:
 * RawStore writes the JSON by hand and PlayerRecords.Load reads it straight back. The mole tests
 * use a CreatureFixture instead, with a creature manager and a keeper added by MoleAndKeeper.
 * Since the keeper works from events and frames, the tests let frames pass before they read what
 * depends on them.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Storage;
using MoleManor.Engine.UI;
using MoleManor.Game.Collection;
using MoleManor.Game.Creature;
using MoleManor.Game.Minerals;
using MoleManor.Game.Terrain;
using MoleManor.Game.Tests.Creature;
using MoleManor.Game.Tests.Terrain;

namespace MoleManor.Game.Tests.Collection;

/// <summary>The records, the collection book and the achievements: what the game's events add, and what a restart keeps.</summary>
public sealed class RecordKeeperTests
{
    [Fact]
    public void RecordsCollectionAndAchievementsSurviveARestart()
    {
        string path;
        // The first manor is disposed at the end of this block, before the second opens the same
        // path, so whatever the second reads has come through the file.
        using (var first = new CollectionFixture())
        {
            path = first.PreferencesPath;
            // StandAt lets a frame pass, so the depth is known before the find. The later find at
            // 3 metres must leave the entry's deepestFind at 12.5.
            first.StandAt(12.5f);
            Assert.True(first.Data.TryAddMineral("紫晶洞", 120));
            first.StandAt(3f);
            Assert.True(first.Data.TryAddMineral("紫晶洞", 95));
            Assert.True(first.Data.TryAddMineral("煤块", 14));
            first.Data.AddCoins(300);
            first.Data.TrySpendCoins(100);
            first.Host.Advance(2f, CollectionFixture.Frame);
        }

        using var second = new CollectionFixture(path);
        PlayerRecords r = second.Records;
        Assert.Equal(12.5f, r.deepestDepth, 2);
        Assert.Equal(300, r.coinsEarned); // spending does not take from what was earned
        // The array is indexed by MineralRarity: one common coal, two rare amethysts, nothing
        // legendary.
        Assert.Equal(new[] { 1, 2, 0 }, r.foundByRarity);
        // Two seconds are played on purpose. The setup frame, the two StandAt calls and the second
        // manor's setup add at most four frames of 1/30 s, about 0.13 s, which the upper bound
        // allows for.
        Assert.InRange(r.playSeconds, 2.0, 2.3);
        PlayerRecords.CollectionEntry amethyst = r.collection["紫晶洞"];
        Assert.Equal(2, amethyst.count);
        Assert.Equal(120, amethyst.bestValue);
        Assert.Equal(12.5f, amethyst.deepestFind, 2);
        Assert.Equal("2027-01-04", amethyst.firstFound);
        Assert.Equal(1, r.collection["煤块"].count);
        // The keys are sorted because a dictionary promises no order. Two kinds found give two
        // kind_ entries, and 12.5 metres passes the 10 metre mark.
        Assert.Equal(new[] { "depth_10", "first_common", "first_find", "first_rare", "kind_0", "kind_3" }, r.achievements.Keys.Order());
        Assert.All(r.achievements.Values, date => Assert.Equal("2027-01-04", date));
    }

    [Fact]
    public void AFullBackpackSoldInOneGoCountsAndAHalfFullOneDoesNot()
    {
        using var game = new CollectionFixture();
        var told = new List<string>();
        RecordKeeper.AchievementHandler listen = a => told.Add(a.id);
        // The event is static and would hold this handler beyond the fixture's life, so the
        // finally block takes it off again.
        RecordKeeper.OnAchievementEarned += listen;
        try
        {
            int capacity = game.Data.GetInventoryCapacity();
            Assert.True(game.Data.TryAddMineral("煤块", 10));
            Sell(game);
            Assert.Equal(0, game.Records.fullBackpackSales);

            // The sale above emptied the backpack, so exactly capacity finds fill it, and each
            // must be accepted. With room for 10, the coins earned would come to 10 + 10 × 20 =
            // 210.
            for (int i = 0; i < capacity; i++)
                Assert.True(game.Data.TryAddMineral("铜矿石", 20));
            Sell(game);
            Assert.Equal(1, game.Records.fullBackpackSales);
            Assert.Equal(10 + capacity * 20, game.Records.coinsEarned);
            Assert.Contains("full_backpack", told);
            Assert.Equal(1, told.Count(id => id == "first_find")); // earned once, told once
        }
        finally
        {
            RecordKeeper.OnAchievementEarned -= listen;
        }
    }

    private static void Sell(CollectionFixture game)
    {
        // The total is summed while the minerals are still there; after ClearInventory it would be
        // zero.
        int total = game.Data.GetAllMinerals().Sum(m => m.value);
        game.Data.AddCoins(total);
        game.Data.ClearInventory();
    }

    [Fact]
    public void AchievementsASaveAlreadyEarnsAreEarnedSilently()
    {
        string path = GameTestHost.NewPreferencesPath();
        var store = new PreferenceStore(path);
        // The save holds a diamond and its rarity count but no achievement entries, so both
        // achievements below have to be derived from the records.
        store.SetString(PlayerRecords.COLLECTION_PREFIX + "钻石", "{\"count\":1,\"bestValue\":700,\"deepestFind\":30,\"firstFound\":\"2026-12-24\"}");
        store.SetInt(PlayerRecords.FoundKey(MineralRarity.Legendary), 1);
        Assert.True(store.Save());
        var told = new List<string>();
        // The listener goes in through before because the fixture's constructor already builds the
        // keeper and runs a frame; attached afterwards, it would miss anything told while loading,
        // and the empty list would prove nothing.
        using var game = new CollectionFixture(path, before: _ => RecordKeeper.OnAchievementEarned += a => told.Add(a.id));
        Assert.True(game.Records.achievements.ContainsKey("first_legendary"));
        Assert.True(game.Records.achievements.ContainsKey("kind_6"));
        Assert.Empty(told);
    }

    /// <summary>A store file with the given entries (JSON values as the store writes them), as a player or a bad disk left it.</summary>
    private static string RawStore(params (string Key, string Json)[] entries)
    {
        // Writing the text directly gets past the store's typed setters, so a value can have the
        // wrong type or range. Each value is an object named by its type, so key A with {"int":7}
        // gives {"version":1,"values":{"A":{"int":7}}}. Nothing is escaped here; callers pass
        // valid JSON.
        string path = GameTestHost.NewPreferencesPath();
        File.WriteAllText(path, "{\"version\":1,\"values\":{" + string.Join(",", entries.Select(e => $"\"{e.Key}\":{e.Json}")) + "}}");
        return path;
    }

    /// <summary>
    /// A whole number is accepted for a float record, so 12 loads as 12, but a fraction is refused
    /// for an integer one. Text, negative numbers and 3e39, which is beyond the float range of
    /// about 3.4e38, give zero and a warning naming the key. The largest int is still valid and
    /// loads without one.
    /// </summary>
    [Theory]
    [InlineData(PlayerRecords.DEEPEST_KEY, "{\"float\":31.5}", 31.5, false)]
    [InlineData(PlayerRecords.DEEPEST_KEY, "{\"int\":12}", 12.0, false)]
    [InlineData(PlayerRecords.DEEPEST_KEY, "{\"string\":\"deep\"}", 0.0, true)]
    [InlineData(PlayerRecords.DEEPEST_KEY, "{\"float\":-3}", 0.0, true)]
    [InlineData(PlayerRecords.GROUND_DUG_KEY, "{\"float\":3e39}", 0.0, true)]
    [InlineData(PlayerRecords.COINS_EARNED_KEY, "{\"int\":-5}", 0.0, true)]
    [InlineData(PlayerRecords.COINS_EARNED_KEY, "{\"float\":2.5}", 0.0, true)]
    [InlineData(PlayerRecords.COINS_EARNED_KEY, "{\"int\":2147483647}", 2147483647.0, false)]
    [InlineData("Record_Found_Rare", "{\"string\":\"many\"}", 0.0, true)]
    [InlineData(PlayerRecords.MOLE_BLOWS_KEY, "{\"int\":7}", 7.0, false)]
    [InlineData(PlayerRecords.PLAY_SECONDS_KEY, "{\"int\":-1}", 0.0, true)]
    public void DamagedRecordsFallBackToZeroAndLeaveTheOthers(string key, string stored, double expected, bool warned)
    {
        // The second entry is sound in every case, so its 3 shows that one bad record does not
        // spoil its neighbour.
        string path = RawStore((key, stored), (PlayerRecords.MOLE_FLED_KEY, "{\"int\":3}"));
        using var log = new CaptureLogSink();
        PlayerRecords r = PlayerRecords.Load(new PreferenceStore(path));

        Assert.Equal(expected, Read(r, key), 3);
        Assert.Equal(3, r.moleFled);
        Assert.Equal(warned, log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains(key)));
    }

    /// <summary>
    /// Widens each field to double so that one theory can cover ints and floats. The rarity key is
    /// a literal because attributes and switch patterns need constants, which a FoundKey call is
    /// not. A key without a case here throws instead of passing unnoticed.
    /// </summary>
    private static double Read(PlayerRecords r, string key) => key switch
    {
        PlayerRecords.DEEPEST_KEY => r.deepestDepth,
        PlayerRecords.GROUND_DUG_KEY => r.groundDug,
        PlayerRecords.COINS_EARNED_KEY => r.coinsEarned,
        "Record_Found_Rare" => r.foundByRarity[(int)MineralRarity.Rare],
        PlayerRecords.MOLE_BLOWS_KEY => r.moleBlows,
        PlayerRecords.PLAY_SECONDS_KEY => r.playSeconds,
        _ => throw new ArgumentException(key),
    };

    /// <summary>
    /// An entry is dropped, with a warning, when it is not JSON text or its count is below one.
    /// With a valid count it is kept and only its bad fields are cleared: a bestValue of -9 becomes
    /// 0 and "yesterday" becomes no date, without a warning.
    /// </summary>
    [Theory]
    [InlineData("{\"string\":\"not json\"}", false, 0, "")]
    [InlineData("{\"int\":4}", false, 0, "")]
    [InlineData("{\"string\":\"{\\\"count\\\":0,\\\"bestValue\\\":5}\"}", false, 0, "")]
    [InlineData("{\"string\":\"{\\\"count\\\":-2}\"}", false, 0, "")]
    [InlineData("{\"string\":\"{\\\"count\\\":2,\\\"bestValue\\\":-9,\\\"firstFound\\\":\\\"yesterday\\\"}\"}", true, 0, "")]
    [InlineData("{\"string\":\"{\\\"count\\\":2,\\\"bestValue\\\":40,\\\"firstFound\\\":\\\"2026-11-30\\\"}\"}", true, 40, "2026-11-30")]
    public void ACollectionEntryIsCheckedAsItLoads(string stored, bool kept, int bestValue, string firstFound)
    {
        string path = RawStore((PlayerRecords.COLLECTION_PREFIX + "金锭", stored), (PlayerRecords.COLLECTION_PREFIX + "煤块", "{\"string\":\"{\\\"count\\\":1}\"}"));
        using var log = new CaptureLogSink();
        PlayerRecords r = PlayerRecords.Load(new PreferenceStore(path));

        // When the entry was dropped, the out value is the default one, with a zero bestValue and
        // a null firstFound; that is why the date is compared through an empty string.
        Assert.Equal(kept, r.collection.TryGetValue("金锭", out PlayerRecords.CollectionEntry entry));
        Assert.Equal(bestValue, entry.bestValue);
        Assert.Equal(firstFound, entry.firstFound ?? "");
        Assert.Equal(1, r.CountOf("煤块"));
        Assert.Equal(!kept, log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("金锭")));
    }

    [Fact]
    public void ADamagedAchievementIsEarnedAgainWhenTheRecordsSayItShouldBe()
    {
        // Both achievements are stored as numbers where a date string belongs. Four common finds
        // justify first_find, which is earned again with the fixture's date; nothing rare is
        // recorded, so first_rare stays unearned.
        string path = RawStore(
            (PlayerRecords.ACHIEVEMENT_PREFIX + "first_find", "{\"int\":1}"),
            (PlayerRecords.ACHIEVEMENT_PREFIX + "first_rare", "{\"float\":2}"),
            (PlayerRecords.FoundKey(MineralRarity.Common), "{\"int\":4}"));
        using var game = new CollectionFixture(path);
        Assert.Equal("2027-01-04", game.Records.achievements["first_find"]);
        Assert.False(game.Records.achievements.ContainsKey("first_rare"));
    }

    [Fact]
    public void DigsAddTheGroundTheyTakeAway()
    {
        using var terrain = new TerrainFixture(totalWidth: 64, totalHeight: 64);
        float reported = 0f;
        terrain.Terrain.OnGroundDug += v => reported += v;
        // A ball of radius 3 sunk 1 below the lawn takes a cap of height 1: π h² (3r − h) / 3.
        terrain.Terrain.Dig(new Vec3(30f, 0f, 30f), 3f, 1f);
        // With r = 3 and h = 1 this is π × 8 / 3, about 8.38, so anything from about 7.1 to 9.6
        // passes.
        float cap = MathF.PI * 1f * (3f * 3f - 1f) / 3f;
        Assert.InRange(reported, cap * 0.85f, cap * 1.15f);
        // The same dig again goes nowhere deeper and adds nothing.
        float once = reported;
        terrain.Terrain.Dig(new Vec3(30f, 0f, 30f), 3f, 1f);
        Assert.Equal(once, reported, 3);
    }

    [Fact]
    public void AnAchievementEarnedInPlayReachesTheToast()
    {
        using var game = new CollectionFixture();
        AchievementToast toast;
        using (game.Host.BeginBuild())
        {
            var banner = new SceneObject("Toast", game.Host);
            toast = banner.AddComponent<AchievementToast>();
            toast.canvasGroup = banner.AddComponent<AlphaGroup>();
        }
        game.Data.TryAddMineral("煤块", 12);
        game.Host.RunFrames(2, CollectionFixture.Frame);
        Assert.Same(Achievement.Find("first_find"), toast.Showing);
        // A single coal earns three achievements at once: one is on show and the other two must
        // queue rather than replace it.
        Assert.Equal(2, toast.Waiting); // 寻常之宝 and 发现煤块 come next
    }

    // A giant mole from the game's template, brought out by a creature manager, and a records keeper watching.
    private static (AIStateMachine Mole, RecordKeeper Keeper) MoleAndKeeper(CreatureFixture world)
    {
        // Returning from inside the block still closes the build scope first, so the caller gets
        // the mole and keeper only once the build has ended.
        using (world.Host.BeginBuild())
        {
            AIStateMachine mole = world.Mole(new Vec3(0f, 0f, 0f));
            AIManager manager = new SceneObject("AIManager", world.Host).AddComponent<AIManager>();
            manager.aiStateMachine = mole;
            manager.aiBaseData = mole.GetComponent<AIBaseData>();
            return (mole, new SceneObject("RecordKeeper", world.Host).AddComponent<RecordKeeper>());
        }
    }

    [Fact]
    public void TheDiveThatEndsTheMolesFirstVisitIsNoFlight()
    {
        using var world = new CreatureFixture();
        (AIStateMachine mole, RecordKeeper keeper) = MoleAndKeeper(world);
        // The state machine runs that dive as an escape, at full health, healing as it goes.
        world.RunUntil(() => mole.currentState == AIState.Escape, mole.initializeDuration + 2f);
        // The extra frames give the keeper time to miscount: neither the escape state alone nor
        // the changing health may add a flight or a blow.
        world.Host.RunFrames(30, CreatureFixture.Frame);
        Assert.Equal(0, keeper.Records.moleFled);
        Assert.Equal(0, keeper.Records.moleBlows);
    }

    [Fact]
    public void BlowsCountAndTheMoleRunningOffWoundedIsAFlight()
    {
        using var world = new CreatureFixture();
        (AIStateMachine mole, RecordKeeper keeper) = MoleAndKeeper(world);
        world.Host.RunFrames(2, CreatureFixture.Frame);
        AIBaseData stats = mole.GetComponent<AIBaseData>()!;
        for (int i = 0; i < 3; i++)
        {
            // Three hits of a quarter of full health wound the mole enough to flee. The two frames
            // after each one let it be handled before the next lands.
            stats.TakeDamage(stats.maxHealth * 0.25f, new Vec3(0f, 0f, -3f));
            world.Host.RunFrames(2, CreatureFixture.Frame);
        }
        Assert.Equal(3, keeper.Records.moleBlows);
        world.RunUntil(() => mole.currentState == AIState.Escape, 2f);
        world.Host.RunFrames(30, CreatureFixture.Frame); // it heals as it runs: no blows
        // The escape lasts many frames but counts as one flight.
        Assert.Equal(1, keeper.Records.moleFled);
        Assert.Equal(3, keeper.Records.moleBlows);
        Assert.True(keeper.Records.achievements.ContainsKey("mole_fled"));
    }
}
