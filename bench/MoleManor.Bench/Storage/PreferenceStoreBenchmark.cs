using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Storage;

namespace MoleManor.Bench.Storage;

/// <summary>
/// One save of a played store (coins, four upgrades, a full backpack of 20 entries) after a coin change,
/// as every purchase, sale and collected mineral does: the new file written and flushed to disk, renamed
/// over the old one, the folder synced, and the backups rotated (at most once a minute, so almost never).
/// And loading that store, as every start does.
/// </summary>
[MemoryDiagnoser]
public class PreferenceStoreBenchmark
{
    private string _folder = null!;
    private PreferenceStore _store = null!;
    private int _coins;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "molemanor-bench-store", Guid.NewGuid().ToString("N"));
        _store = new PreferenceStore(Path.Combine(_folder, "preferences.json"));
        _store.SetInt("PlayerCoins", 100);
        foreach (string id in new[] { "shovel", "backpack", "battery", "jetpack" })
            _store.SetInt("Upgrade_" + id, 3);
        _store.SetInt("Inventory_Count", 20);
        for (int i = 0; i < 20; i++)
            _store.SetString("Inventory_" + i, $$"""{"mineralName":"石英","value":{{i * 7}},"slot":{{i}}}""");
        _store.Save();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public bool SaveAfterACoinChange()
    {
        _store.SetInt("PlayerCoins", ++_coins);
        return _store.Save();
    }

    [Benchmark]
    public int Load() => new PreferenceStore(_store.FilePath).Count;
}
