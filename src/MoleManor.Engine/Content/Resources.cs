using MoleManor.Engine.Hosting;

namespace MoleManor.Engine.Content;

/// <summary>The running host's resources, for behaviours.</summary>
public static class Resources
{
    /// <summary>The asset at path as T, or none.</summary>
    public static T? Load<T>(string path) where T : class => EngineHost.Current.Resources.Load<T>(path);
}
