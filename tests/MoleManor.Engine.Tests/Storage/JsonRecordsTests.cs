/*
 * Pins down the JSON text JsonRecords writes and what it accepts back. ToJson and FromJson are
 * checked with small sample types whose data sits in public fields, and TryFromJson with text it
 * has to refuse. The type initialisers matter as much as the text, because a key missing from the
 * JSON leaves the initialiser's value in place.
 */
using MoleManor.Engine.Storage;

namespace MoleManor.Engine.Tests.Storage;

public sealed class JsonRecordsTests
{
    public struct Entry
    {
        public string mineralName;
        public int value;
        public int slot;

        public Entry(string name, int value, int slot)
        {
            mineralName = name;
            this.value = value;
            this.slot = slot;
        }
    }

    public enum Kind { Common, Rare }

    public sealed class Record
    {
        /// <summary>
        /// None of these initial values is zero or null, so a member that reading left alone can be
        /// told from one reset to its type's zero.
        /// </summary>
        public string name = "default";
        public int count = 7;
        public float ratio = 0.5f;
        public Kind kind = Kind.Rare;
        public int[] levels = { 1, 2 };
        public Entry[] entries = Array.Empty<Entry>();
    }

    [Theory]
    [InlineData("X", 3, 0, "{\"mineralName\":\"X\",\"value\":3,\"slot\":0}")]
    [InlineData("紫水晶", -5, 12, "{\"mineralName\":\"紫水晶\",\"value\":-5,\"slot\":12}")]
    [InlineData("a\"b", 0, 1, "{\"mineralName\":\"a\\\"b\",\"value\":0,\"slot\":1}")]
    public void WritesCompactInDeclarationOrderWithTextAsIs(string name, int value, int slot, string expected)
    {
        string json = JsonRecords.ToJson(new Entry(name, value, slot));
        Assert.Equal(expected, json);
        // Struct equality compares field by field, so one assert covers the whole round trip.
        Assert.Equal(new Entry(name, value, slot), JsonRecords.FromJson<Entry>(json));
    }

    public class Item
    {
        public string mineralName = "X";
        public int value = 3;
    }

    public sealed class SlottedItem : Item
    {
        public int slot;
    }

    [Fact]
    public void ADerivedRecordWritesItsBaseFieldsFirst()
    {
        string json = JsonRecords.ToJson(new SlottedItem());
        Assert.Equal("{\"mineralName\":\"X\",\"value\":3,\"slot\":0}", json);
        // The keys are out of declaration order and mineralName is absent: 4 and 9 must be matched
        // by name, and "X" comes from the base initialiser.
        SlottedItem back = JsonRecords.FromJson<SlottedItem>("{\"slot\":4,\"value\":9}");
        Assert.Equal(("X", 9, 4), (back.mineralName, back.value, back.slot));
    }

    [Fact]
    public void ReadingKeepsDefaultsForAbsentMembersAndIgnoresUnknownKeys()
    {
        // The unknown key holds a nested object, so a whole value has to be skipped. Kind 0 is
        // Common, which differs from the initialiser Rare and so proves the number was read.
        Record r = JsonRecords.FromJson<Record>("{\"count\":3,\"unknown\":{\"deep\":[1,2]},\"kind\":0,\"entries\":[{\"mineralName\":\"Y\",\"value\":2,\"slot\":1}]}");
        Assert.Equal("default", r.name);
        Assert.Equal(3, r.count);
        Assert.Equal(0.5f, r.ratio);
        Assert.Equal(Kind.Common, r.kind);
        Assert.Equal(new[] { 1, 2 }, r.levels);
        Assert.Equal(new Entry("Y", 2, 1), Assert.Single(r.entries));
    }

    [Theory]
    [InlineData("{\"count\":")]
    [InlineData("[1,2]")]
    [InlineData("{\"count\":\"three\"}")]
    [InlineData("null")]
    public void MalformedTextIsReportedNotThrown(string json)
    {
        Record? r = JsonRecords.TryFromJson<Record>(json, out string? error);
        Assert.Null(r);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
