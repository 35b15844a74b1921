using System.Text;
using System.Text.Json;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Storage;

namespace MoleManor.Engine.Tests.Storage;

/// <summary>Stores damaged byte by byte: each is kept aside whole and the newest good backup (or nothing) is loaded.</summary>
public sealed class PreferenceStoreDamageTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "molemanor-prefs-damage", Guid.NewGuid().ToString("N"));

    public PreferenceStoreDamageTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string StorePath => Path.Combine(_folder, "preferences.json");

    /// <summary>The store as the game writes it: coins, a level and two backpack entries.</summary>
    private static string GoodStore(int coins) =>
        "{\"version\":1,\"values\":{\"PlayerCoins\":{\"int\":" + coins + "},\"Upgrade_backpack\":{\"int\":3}," +
        "\"Inventory_Count\":{\"int\":2},\"Inventory_0\":{\"string\":\"{\\\"mineralName\\\":\\\"金块\\\",\\\"value\\\":30,\\\"slot\\\":0}\"}," +
        "\"Inventory_1\":{\"string\":\"{\\\"mineralName\\\":\\\"钻石\\\",\\\"value\\\":900,\\\"slot\\\":1}\"}}}";

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Replace(string text, string what, string with)
    {
        Assert.Contains(what, text);
        int at = text.IndexOf(what, StringComparison.Ordinal);
        return Bytes(text[..at] + with + text[(at + what.Length)..]);
    }

    private static byte[] ReplaceWithBytes(string text, string what, byte[] with)
    {
        int at = text.IndexOf(what, StringComparison.Ordinal);
        Assert.True(at >= 0);
        return [.. Bytes(text[..at]), .. with, .. Bytes(text[(at + what.Length)..])];
    }

    /// <summary>Each damage, made from the good store with 500 coins.</summary>
    public static TheoryData<string, bool> Damages()
    {
        var data = new TheoryData<string, bool>();
        foreach (string damage in DamagedStores.Keys)
        {
            data.Add(damage, false);
            data.Add(damage, true);
        }
        return data;
    }

    private static readonly Dictionary<string, Func<string, byte[]>> DamagedStores = new()
    {
        ["invalid UTF-8 byte in a name"] = s => ReplaceWithBytes(s, "金块", [0xE9, 0x87, 0xFF]),
        ["invalid UTF-8 byte in a key"] = s => ReplaceWithBytes(s, "Coins", [(byte)'C', 0xC0, (byte)'s']),
        ["NUL byte between tokens"] = s => ReplaceWithBytes(s, ",\"Upgrade_backpack\"", [(byte)',', 0, .. Bytes("\"Upgrade_backpack\"")]),
        ["lone high surrogate escape in a key"] = s => Replace(s, "\"PlayerCoins\"", "\"Player\\uD800Coins\""),
        ["lone low surrogate escape in a string"] = s => Replace(s, "\\\"钻石\\\"", "\\\"\\uDC00\\\""),
        ["a second values object"] = s => Replace(s, "}}}", "}},\"values\":{\"PlayerCoins\":{\"int\":999999}}}"),
        ["a key written twice"] = s => Replace(s, "\"Upgrade_backpack\":{\"int\":3},", "\"Upgrade_backpack\":{\"int\":3},\"PlayerCoins\":{\"int\":999999},"),
        ["a second version"] = s => Replace(s, "\"version\":1,", "\"version\":1,\"version\":2,"),
        ["an unknown member beside values"] = s => Replace(s, "\"version\":1,", "\"version\":1,\"extra\":{},"),
        ["no version"] = s => Replace(s, "\"version\":1,", ""),
        ["cut in the middle"] = s => Bytes(s[..(s.Length / 2)]),
        ["cut one byte short"] = s => Bytes(s[..^1]),
        ["cut to nothing"] = _ => [],
        ["trailing garbage"] = s => Bytes(s + "}"),
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedStoreIsKeptAsideWholeAndTheGoodBackupIsLoaded(string damage, bool withBackup)
    {
        byte[] damaged = DamagedStores[damage](GoodStore(500));
        File.WriteAllBytes(StorePath, damaged);
        if (withBackup)
            File.WriteAllText(StorePath + ".1", GoodStore(400));
        using var log = new CaptureLogSink();

        var store = new PreferenceStore(StorePath);

        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(damaged, File.ReadAllBytes(store.QuarantinedPath!));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("damaged"));
        if (withBackup)
        {
            Assert.Equal(StorePath + ".1", store.RestoredFrom);
            Assert.Equal((400, 3, 2, 5), (store.GetInt("PlayerCoins"), store.GetInt("Upgrade_backpack"), store.GetInt("Inventory_Count"), store.Count));
            Assert.Contains("钻石", store.GetString("Inventory_1"));
            Assert.Equal(400, new PreferenceStore(StorePath).GetInt("PlayerCoins")); // the backup is the store again
        }
        else
        {
            Assert.Null(store.RestoredFrom);
            Assert.Equal(0, store.Count);
        }
    }

    /// <summary>
    /// Thousands of stores mutated from a good one (bytes flipped, replaced, cut, doubled and spliced), with
    /// a good backup beside each. A fixed seed and a fixed count: the same stores on every run. Whatever
    /// the damage, the store opens; a file it reads as good holds every key of its "values" once and writes
    /// back what it read; a file it does not read is kept aside byte for byte and the backup is loaded.
    /// </summary>
    [Fact]
    public void MutatedStoresNeverStopTheGameNorLoseTheBackupNorNarrowSilently()
    {
        byte[] good = Bytes(GoodStore(500));
        string backup = GoodStore(400);
        var random = new Random(20270104);
        int keptAside = 0, readAsGood = 0;
        for (int i = 0; i < 3000; i++)
        {
            byte[] mutated = Mutate(good, random);
            File.WriteAllBytes(StorePath, mutated);
            File.WriteAllText(StorePath + ".1", backup);
            using var log = new CaptureLogSink();

            PreferenceStore store;
            try
            {
                store = new PreferenceStore(StorePath);
            }
            catch (Exception e)
            {
                Assert.Fail($"mutation {i} ({Convert.ToBase64String(mutated)}) stopped the store: {e}");
                throw;
            }

            if (store.QuarantinedPath is not null)
            {
                keptAside++;
                Assert.True(mutated.AsSpan().SequenceEqual(File.ReadAllBytes(store.QuarantinedPath)), $"mutation {i}: the damaged file was not kept whole");
                Assert.True(store.GetInt("PlayerCoins") == 400, $"mutation {i}: the backup was not loaded");
                File.Delete(store.QuarantinedPath);
            }
            else
            {
                readAsGood++;
                Assert.True(KeysInValues(mutated) == store.Count, $"mutation {i} ({Encoding.UTF8.GetString(mutated)}) was read in part");
                store.SetInt("Touched", 1);
                Assert.True(store.Save());
                var again = new PreferenceStore(StorePath);
                Assert.True(again.QuarantinedPath is null && again.Count == store.Count, $"mutation {i}: what was written back is not what was read");
                foreach (string key in store.Keys)
                {
                    Assert.True(Equals(Read(store, key), Read(again, key)), $"mutation {i}: {key} changed on the way back");
                }
            }
            foreach (string file in Directory.GetFiles(_folder))
                File.Delete(file);
        }
        // Both outcomes are exercised (the counts vary with the seed, never between runs).
        Assert.True(keptAside > 100 && readAsGood > 100, $"{keptAside} kept aside, {readAsGood} read as good");
    }

    private static object Read(PreferenceStore store, string key) =>
        store.TryGetInt(key, out int i) ? i : (object)(store.GetString(key, "\0absent") is var s && s != "\0absent" ? s : store.GetFloat(key, float.NaN));

    /// <summary>The number of members of the last "values" object, counted by the raw reader (no transcoding); -1 when it cannot tell.</summary>
    private static int KeysInValues(byte[] json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
            int count = -1;
            bool inValues = false;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1)
                    inValues = reader.ValueTextEquals("values");
                else if (reader.TokenType == JsonTokenType.StartObject && reader.CurrentDepth == 1 && inValues)
                    count = 0;
                else if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 2 && inValues)
                    count++;
            }
            return count;
        }
        catch (JsonException)
        {
            return -1;
        }
    }

    private static byte[] Mutate(byte[] good, Random random)
    {
        var bytes = new List<byte>(good);
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0: // one bit flipped
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1: // one byte replaced by anything
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2: // cut short
                    bytes.RemoveRange(at, bytes.Count - at);
                    if (bytes.Count == 0)
                        bytes.Add((byte)'{');
                    break;
                case 3: // a piece of the file doubled in place
                    {
                        int length = Math.Min(1 + random.Next(40), bytes.Count - at);
                        bytes.InsertRange(at, bytes.GetRange(at, length));
                        break;
                    }
                case 4: // a piece of the file spliced in somewhere else
                    {
                        int from = random.Next(bytes.Count);
                        int length = Math.Min(1 + random.Next(60), bytes.Count - from);
                        bytes.InsertRange(at, bytes.GetRange(from, length));
                        break;
                    }
                default: // an escape or a byte that is not text
                    {
                        byte[][] odd = [Bytes("\\uD800"), Bytes("\\uDFFF"), [0xFF], [0xC3], [0x00], [0xED, 0xA0, 0x80], Bytes("\\u0000")];
                        bytes.InsertRange(at, odd[random.Next(odd.Length)]);
                        break;
                    }
            }
        }
        return [.. bytes];
    }
}
