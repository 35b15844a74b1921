// Every host is current only in its own test's flow, so test classes run side by side; the ones that
// hold something the whole process shares stay in the ProcessWide collection.

namespace MoleManor.Engine.Tests;

/// <summary>
/// Tests that hold a resource of the whole process (an X server they start, a native library's state,
/// environment variables): they run one at a time, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide";
}
