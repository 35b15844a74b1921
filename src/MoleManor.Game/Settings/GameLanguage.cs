namespace MoleManor.Game.Settings;

/// <summary>
/// Which language the game speaks: the player's choice in 设置 (saved), else this run's --language, else
/// the system's locale. The languages themselves are the tables of content/Texts (see languages.json).
/// </summary>
public static class GameLanguage
{
    public const string CHINESE = "zh", ENGLISH = "en";

    /// <summary>The language of a locale such as "zh_CN.UTF-8" or "en_GB": Chinese for zh*, English for anything else.</summary>
    public static string FromLocale(string? locale) =>
        locale is { Length: >= 2 } && (locale[0] is 'z' or 'Z') && (locale[1] is 'h' or 'H') ? CHINESE : ENGLISH;

    /// <summary>
    /// The system's language by the first of LC_ALL, LC_MESSAGES and LANG that is set and not empty (as the
    /// C library reads them); none of them set: English.
    /// </summary>
    public static string FromEnvironment(Func<string, string?> getenv)
    {
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            if (getenv(name) is { Length: > 0 } value)
                return FromLocale(value);
        }
        return ENGLISH;
    }

    /// <summary>The system's language for this host (set by the desktop host at start; none: the texts' fallback).</summary>
    public static string? System
    {
        get => HostRegistry.Find<Choice>()?.System;
        set => HostRegistry.Shared<Choice>().System = value;
    }

    /// <summary>This run's --language, which wins over the saved choice until the player picks one in 设置.</summary>
    public static string? ForThisRun
    {
        get => HostRegistry.Find<Choice>()?.ForThisRun;
        set => HostRegistry.Shared<Choice>().ForThisRun = value;
    }

    // What the host was started with, kept by it.
    private sealed class Choice
    {
        public string? System;
        public string? ForThisRun;
    }
}
