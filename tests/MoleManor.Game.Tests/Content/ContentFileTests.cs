/*
 * Checks how the game reports damaged content, using a full copy of the content folder that each
 * test case may spoil freely. The constructor makes the copy, Faults pairs every sound and the
 * publisher settings with the ways to damage them, and the test applies one fault. It then
 * configures the publisher, builds the audio manager twice and counts the warnings in the captured
 * log. xUnit constructs the class anew for each case, so one fault cannot leak into the next.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Game.Hud;
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Platform;

namespace MoleManor.Game.Tests.Content;

/// <summary>A broken install (a content file deleted, emptied or of the wrong shape) says so, once per file, and the game goes on.</summary>
public sealed class ContentFileTests
{
    private readonly string _content = GameTestHost.EmptyContent();

    public ContentFileTests()
    {
        foreach (string file in Directory.GetFiles(GameTestHost.GameContent, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source folder keeps the subfolders, so the copy answers to
            // the same names as the real content.
            string copy = Path.Combine(_content, Path.GetRelativePath(GameTestHost.GameContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public static TheoryData<string, string> Faults()
    {
        var data = new TheoryData<string, string>();
        foreach (string sound in Directory.GetFiles(Path.Combine(GameTestHost.GameContent, "Audios"), "*.wav").Select(f => Path.GetFileNameWithoutExtension(f)).Order())
        {
            foreach (string fault in new[] { "deleted", "empty", "garbage" })
                data.Add("Audios/" + sound + ".wav", fault);
        }
        // The last three faults are valid JSON of the wrong shape, which a check for parse errors
        // alone would miss.
        foreach (string fault in new[] { "deleted", "empty", "garbage", "a misspelt setting", "a setting nested wrongly", "an array" })
            data.Add("Publisher/PublisherSettings.json", fault);
        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachMissingOrUnusableContentFileSaysSoInOneLine(string file, string fault)
    {
        string path = Path.Combine(_content, file);
        switch (fault)
        {
            case "deleted":
                File.Delete(path);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "garbage":
                File.WriteAllBytes(path, [0x52, 0x49, 0x46, 0x46, 0x13, 0x37, 0x00, 0xFF, 0x7B]);
                break;
            case "a misspelt setting":
                File.WriteAllText(path, "{\"chanel\":\"oppo\",\"serverType\":\"public_server\"}");
                break;
            case "a setting nested wrongly":
                File.WriteAllText(path, "{\"sdk\":{\"channel\":\"oppo\"}}");
                break;
            case "an array":
                File.WriteAllText(path, "[{\"channel\":\"oppo\"}]");
                break;
        }
        // Without its extension the name matches a message with or without it: "Audios/x.wav" is
        // searched for as "Audios/x".
        string resource = Path.ChangeExtension(file, null);
        using var log = new CaptureLogSink();
        using EngineHost host = GameTestHost.Create(_content);

        PublisherSetup.Configure(host, HostCommandLine.Parse([], out _)!);
        // The second scene asks for the same sounds again, so a warning repeated on each load
        // would break the single-line check below.
        for (int scene = 0; scene < 2; scene++)
        {
            using (host.BeginBuild())
                new SceneObject("AudioManager", host).AddComponent<AudioManager>();
            host.RunFrames(2);
        }

        Assert.Single(log.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains(resource, StringComparison.Ordinal));
        // No other file may be blamed: one broken file must not set off warnings about intact
        // ones.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning && !l.Message.Contains(resource, StringComparison.Ordinal));
    }
}
