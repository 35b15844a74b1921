using System.Text;

namespace MoleManor.Game.Settings;

/// <summary>
/// Key and button hints as the player's controls stand now: an action's key (or mouse button) with
/// keyboard and mouse, its pad button once the pad was the last thing touched. Templates name actions in
/// braces ("收集 ({collect})", "{move} 移动"); a filled template is kept until the bindings or the device
/// in use change, so a hint drawn every frame makes no string.
/// </summary>
public static class KeyHints
{
    // The filled templates and what they were filled for, kept by the host.
    private sealed class Cache
    {
        public readonly Dictionary<string, (int Version, string Text)> Filled = new(StringComparer.Ordinal);
        public GameSettings? Settings;
        public int Bindings = -1;
        public int Version;
        public bool Pad;
        public int Texts = -1;
    }

    /// <summary>True while the hints name pad buttons.</summary>
    public static bool UsingGamepad => Input.UsingGamepad;

    /// <summary>The action's key or pad button as a hint ("E", "左键", "X"); "移动"'s four keys together for "move", the sticks for "move" and "look".</summary>
    public static string Of(string actionId)
    {
        GameSettings s = GameSettings.Current;
        bool pad = UsingGamepad;
        if (actionId == "move")
            return pad ? Texts.Get("key.left_stick") : MoveKeys(s);
        if (actionId == "look")
            return pad ? Texts.Get("key.right_stick") : Texts.Get("key.mouse");
        if (ControlAction.Find(actionId) is not { } action)
            return actionId;
        if (pad)
            return s.PadOf(action) is { } button ? ControlAction.ButtonName(button) : action.KeyLabel(s.KeyOf(action));
        return action.KeyLabel(s.KeyOf(action));
    }

    /// <summary>The template with each {action} replaced by its hint (cached until the controls change).</summary>
    public static string Format(string template)
    {
        Cache cache = HostRegistry.Shared<Cache>();
        int version = VersionOf(cache);
        if (cache.Filled.TryGetValue(template, out var filled) && filled.Version == version)
            return filled.Text;
        var text = new StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0)
            {
                text.Append(template, i, template.Length - i);
                break;
            }
            text.Append(template, i, open - i);
            text.Append(Of(template.Substring(open + 1, close - open - 1)));
            i = close + 1;
        }
        string result = text.ToString();
        cache.Filled[template] = (version, result);
        return result;
    }

    // Moves when a binding changes, the pad is picked up or put down, other settings become current or the language changes.
    private static int VersionOf(Cache cache)
    {
        bool pad = UsingGamepad;
        GameSettings s = GameSettings.Current;
        int texts = EngineHost.Current.Texts.Version;
        if (pad != cache.Pad || !ReferenceEquals(cache.Settings, s) || cache.Bindings != s.BindingsVersion || texts != cache.Texts)
        {
            cache.Pad = pad;
            cache.Settings = s;
            cache.Bindings = s.BindingsVersion;
            cache.Texts = texts;
            cache.Version++;
        }
        return cache.Version;
    }

    // "WASD" as shipped; moved keys read "W/A/S/D" in the same order.
    private static string MoveKeys(GameSettings s)
    {
        string f = ControlAction.KeyName(s.KeyOf(ControlAction.Find("forward")!)), l = ControlAction.KeyName(s.KeyOf(ControlAction.Find("left")!));
        string b = ControlAction.KeyName(s.KeyOf(ControlAction.Find("back")!)), r = ControlAction.KeyName(s.KeyOf(ControlAction.Find("right")!));
        return f == "W" && l == "A" && b == "S" && r == "D" ? "WASD" : f + "/" + l + "/" + b + "/" + r;
    }
}
