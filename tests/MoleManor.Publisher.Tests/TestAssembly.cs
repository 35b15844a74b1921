using System.Runtime.CompilerServices;

// The framework's services belong to the host current in each test's flow: test classes run side by side.

namespace MoleManor.Publisher.Tests;

internal static class TestAssembly
{
    // The framework's records are read through their compile-time shapes, as in the shipped build.
    [ModuleInitializer]
    internal static void RegisterRecordShapes() => PublisherRecords.Register();
}
