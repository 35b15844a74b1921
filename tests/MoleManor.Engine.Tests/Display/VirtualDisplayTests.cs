/*
 * Checks both ways a virtual display's server can end: its owner is killed outright, or the
 * display is disposed. The first test starts a separate owner process, reads the server's process
 * id from its output, kills the owner and watches the server disappear. The second does the same
 * in this process, where disposal must already have ended the server on return.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace MoleManor.Engine.Tests.Display;

/// <summary>The window tests' virtual X servers never outlive the process that started them.</summary>
[Collection(ProcessWide.Name)]
public sealed partial class VirtualDisplayTests
{
    [Fact]
    public void ServerEndsWhenTheProcessThatStartedItIsKilled()
    {
        string owner = Path.Combine(AppContext.BaseDirectory, "DisplayOwner.dll");
        Assert.True(File.Exists(owner), "DisplayOwner.dll is built next to the tests");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(owner);
        int server;
        using (var process = Process.Start(info)!)
        {
            try
            {
                // Blocks until the owner announces its server. If it exits without a word,
                // ReadLine gives null, and the empty string fails the match below with a readable
                // message.
                string line = process.StandardOutput.ReadLine() ?? "";
                Match m = OwnerLine().Match(line);
                Assert.True(m.Success, $"DisplayOwner said \"{line}\"");
                server = int.Parse(m.Groups[1].Value);
                Assert.True(VirtualDisplay.IsRunning(server), "the server is up while its owner runs");
            }
            finally
            {
                process.Kill(); // SIGKILL: no Dispose, no finally, nothing of its own runs
                process.WaitForExit();
            }
        }
        // The server may need a moment to notice that its owner has gone, so it is polled every 50
        // ms for up to 20 seconds.
        var clock = Stopwatch.StartNew();
        while (VirtualDisplay.IsRunning(server) && clock.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(50);
        bool left = VirtualDisplay.IsRunning(server);
        // Kills a leftover server before the assertion, so that a failing run does not leave it
        // behind.
        if (left)
            _ = Kill(server, 9);
        Assert.False(left, $"Xvfb {server} outlived the process that started it");
    }

    [Fact]
    public void DisposeEndsTheServer()
    {
        int server;
        using (VirtualDisplay display = VirtualDisplay.Start(320, 240))
        {
            // Kept outside the using block, because the id is needed once the display has been
            // disposed.
            server = display.ServerProcessId;
            Assert.True(VirtualDisplay.IsRunning(server));
            Assert.True(File.Exists("/tmp/.X11-unix/X" + display.Number), "the server listens on its socket");
        }
        Assert.False(VirtualDisplay.IsRunning(server));
    }

    /// <summary>
    /// Only the process id is captured: "display :99 server 4242" gives 4242.
    /// </summary>
    [GeneratedRegex(@"^display :\d+ server (\d+)$")]
    private static partial Regex OwnerLine();

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
