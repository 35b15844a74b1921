using MoleManor.Tests.Shared;

// Starts a virtual display the way a test does and never lets it go: the engine tests kill this process
// and check that its server ends with it.
using VirtualDisplay display = VirtualDisplay.Start(320, 240);
Console.Out.WriteLine($"display {display.Name} server {display.ServerProcessId}");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
