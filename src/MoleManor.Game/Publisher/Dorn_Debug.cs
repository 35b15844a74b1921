namespace MoleManor.Game.Publisher;

/// <summary>The publisher hooks' log.</summary>
public static class Dorn_Debug
{
    /// <summary>Kept for the hooks that read it; <see cref="Log"/> writes whatever it holds.</summary>
    public static bool ShowDorn_Debug = true;

    public static void Log(string message) => MoleManor.Engine.Logging.Log.Info(message);
}
