using System.Runtime.CompilerServices;

// The engine has one current host per process; tests that create hosts run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace MoleManor.Game.Tests;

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
