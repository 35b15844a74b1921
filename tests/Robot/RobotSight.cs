using System.Globalization;
using System.Text.Json;

namespace MoleManor.Tests.Robot;

/// <summary>One line of text on the screen, its centre in pixels from the top-left.</summary>
public readonly record struct SeenText(string Text, float X, float Y);

/// <summary>Where the player stands (the body's centre) and looks, as the status line reports it.</summary>
public readonly record struct SeenPose(float X, float Y, float Z, float Yaw, float Pitch);

/// <summary>
/// What the robot player sees at one moment, read from a status line (see the host's StatusLine): the
/// screen's lines of text, the gauges, the player's place and view, the mole while it is out.
/// </summary>
public sealed class RobotSight
{
    public float Time { get; private init; }
    public string Scene { get; private init; } = "";
    public int Width { get; private init; }
    public int Height { get; private init; }
    public bool CursorLocked { get; private init; }

    /// <summary>The opening fly-over is playing (the view is not the player's).</summary>
    public bool Intro { get; private init; }

    public bool Paused { get; private init; }
    public SeenPose? Player { get; private init; }
    public (float X, float Y, float Z)? Mole { get; private init; }
    public float? Battery { get; private init; }
    public float? Health { get; private init; }
    public IReadOnlyList<SeenText> Texts { get; private init; } = Array.Empty<SeenText>();

    public static RobotSight Parse(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        var texts = new List<SeenText>();
        foreach (JsonElement t in root.GetProperty("texts").EnumerateArray())
            texts.Add(new SeenText(t[0].GetString() ?? "", t[1].GetSingle(), t[2].GetSingle()));
        SeenPose? pose = null;
        if (root.TryGetProperty("player", out JsonElement p))
            pose = new SeenPose(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(), p.GetProperty("z").GetSingle(), p.GetProperty("yaw").GetSingle(), p.GetProperty("pitch").GetSingle());
        (float, float, float)? mole = null;
        if (root.TryGetProperty("mole", out JsonElement m))
            mole = (m.GetProperty("x").GetSingle(), m.GetProperty("y").GetSingle(), m.GetProperty("z").GetSingle());
        return new RobotSight
        {
            Time = root.GetProperty("t").GetSingle(),
            Scene = root.GetProperty("scene").GetString() ?? "",
            Width = root.GetProperty("w").GetInt32(),
            Height = root.GetProperty("h").GetInt32(),
            CursorLocked = root.GetProperty("locked").GetBoolean(),
            Intro = root.TryGetProperty("intro", out JsonElement intro) && intro.GetBoolean(),
            Paused = root.TryGetProperty("paused", out JsonElement paused) && paused.GetBoolean(),
            Player = pose,
            Mole = mole,
            Battery = root.TryGetProperty("battery", out JsonElement b) ? b.GetSingle() : null,
            Health = root.TryGetProperty("health", out JsonElement h) ? h.GetSingle() : null,
            Texts = texts,
        };
    }

    /// <summary>The first line of text that starts with prefix, if one is shown.</summary>
    public SeenText? Find(string prefix)
    {
        foreach (SeenText t in Texts)
        {
            if (t.Text.StartsWith(prefix, StringComparison.Ordinal))
                return t;
        }
        return null;
    }

    public bool Shows(string prefix) => Find(prefix) is not null;

    /// <summary>Every line of text that starts with prefix.</summary>
    public IEnumerable<SeenText> All(string prefix) => Texts.Where(t => t.Text.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The collect button is shown (a piece lies in front of the view): "收集", with its key in brackets on the desktop.</summary>
    public bool CollectPrompt => Texts.Any(t => t.Text == "收集" || t.Text.StartsWith("收集 (", StringComparison.Ordinal));

    /// <summary>The detector's readout ("信号强度: N"); none while it is off or not shown.</summary>
    public int? Signal => Number(Find("信号强度"));

    /// <summary>The coins on the HUD ("金币: N").</summary>
    public int? Coins => Number(Find("金币"));

    /// <summary>The backpack's fill on the HUD ("背包容量：n/cap").</summary>
    public (int Count, int Capacity)? Backpack
    {
        get
        {
            SeenText? t = Find("背包容量");
            if (t is null)
                return null;
            string text = t.Value.Text;
            int slash = text.LastIndexOf('/');
            int colon = text.IndexOfAny(new[] { '：', ':' });
            if (slash < 0 || colon < 0)
                return null;
            return int.TryParse(text[(colon + 1)..slash].Trim(), CultureInfo.InvariantCulture, out int n)
                && int.TryParse(text[(slash + 1)..].Trim(), CultureInfo.InvariantCulture, out int cap) ? (n, cap) : null;
        }
    }

    /// <summary>The whole number after the first ':' of a line (either width), or the line's first number.</summary>
    public static int? Number(SeenText? text)
    {
        if (text is null)
            return null;
        string s = text.Value.Text;
        int start = s.IndexOfAny(new[] { ':', '：' });
        start = start < 0 ? 0 : start + 1;
        while (start < s.Length && !char.IsAsciiDigit(s[start]))
            start++;
        int end = start;
        while (end < s.Length && char.IsAsciiDigit(s[end]))
            end++;
        return end > start && int.TryParse(s[start..end], CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    public override string ToString() =>
        $"t={Time:F1} {Scene} player={Player} mole={Mole} battery={Battery} texts=[{string.Join(" | ", Texts.Select(t => t.Text))}]";
}
