using System.Runtime.CompilerServices;

// Every host is current only in its own test's flow, so test classes run side by side; the ones that
// hold something the whole process shares (an X server, the game as a process of its own) stay in the
// ProcessWide collection.

namespace MoleManor.Game.Tests;

/// <summary>
/// Tests that hold a resource of the whole process or machine (an X server they start, a window, the
/// game run as a process): they run one at a time, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide";
}

internal static class TestAssembly
{
    // The game names its physics layers at start-up; every test host of this assembly, however it is
    // made, sees them named, whichever test happens to run first.
    [ModuleInitializer]
    internal static void NameGameLayers() => GameLayers.Register();

    // The records are read and written through their compile-time shapes, as in the shipped build
    // (where NativeAOT leaves no reflection to fall back on).
    [ModuleInitializer]
    internal static void RegisterRecordShapes()
    {
        GameRecords.Register();
        MoleManor.Publisher.PublisherRecords.Register();
    }
}
