using System.Runtime.CompilerServices;

// The engine has one current host per process and the framework's services are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace MoleManor.Publisher.Tests;

internal static class TestAssembly
{
    // The framework's records are read through their compile-time shapes, as in the shipped build.
    [ModuleInitializer]
    internal static void RegisterRecordShapes() => PublisherRecords.Register();
}
