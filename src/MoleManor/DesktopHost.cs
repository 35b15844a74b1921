using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;

namespace MoleManor;

/// <summary>Starts the engine with the game's scenes; the window backend comes next.</summary>
public static class DesktopHost
{
    public static int Run(string[] args)
    {
        Log.AddSink(new ConsoleLogSink());
        using var host = new EngineHost(new HostOptions());
        GameScenes.Register(host);
        host.Scenes.LoadImmediately(GameScenes.BuildOrder[0]);
        host.RunFrames(1);
        return 0;
    }
}
