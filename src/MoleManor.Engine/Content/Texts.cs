using MoleManor.Engine.Hosting;

namespace MoleManor.Engine.Content;

/// <summary>The running host's texts (<see cref="TextCatalog"/>), for behaviours.</summary>
public static class Texts
{
    /// <summary>The text of key in the chosen language.</summary>
    public static string Get(string key) => EngineHost.Current.Texts.Get(key);

    /// <summary>The text of key with its placeholders filled (invariant culture).</summary>
    public static string Format(string key, params object?[] args) => EngineHost.Current.Texts.Format(key, args);

    /// <summary>The language texts are looked up in now.</summary>
    public static string Language => EngineHost.Current.Texts.Language;
}
