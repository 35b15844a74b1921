using System.Diagnostics;
using System.Text;

namespace MoleManor.Game.Tests.Smoke;

/// <summary>One run of the built game host (MoleManor.dll next to the test assembly) in a private temp folder.</summary>
public sealed class GameRun : IDisposable
{
    private GameRun(int exitCode, string output, string error, string folder)
    {
        ExitCode = exitCode;
        Output = output;
        Error = error;
        Folder = folder;
    }

    public int ExitCode { get; }
    public string Output { get; }
    public string Error { get; }

    /// <summary>The run's temp folder: HOME (with a null ALSA device) and the default profile live there.</summary>
    public string Folder { get; }

    public string ProfileFolder => Path.Combine(Folder, "profile");

    public static string HostAssembly => Path.Combine(AppContext.BaseDirectory, "MoleManor.dll");

    /// <summary>The host with the rendering showcase among its scenes (tests/Showcase, built next to the tests).</summary>
    public static string ShowcaseAssembly => Path.Combine(AppContext.BaseDirectory, "Showcase.dll");

    /// <summary>An ALSA configuration with a device that plays into nothing (sounds report playing).</summary>
    public const string NullSoundDevice = "pcm.!default { type null }\n";

    /// <summary>An ALSA configuration naming a sound card the machine does not have: no sound device opens.</summary>
    public const string MissingSoundCard = "pcm.!default { type hw card 7 }\nctl.!default { type hw card 7 }\n";

    /// <summary>
    /// A new temp folder for one run and the start info for the built host in it: HOME there with the
    /// given ALSA configuration (a null device unless told), no profile override, and DISPLAY set to
    /// display (removed when it is null), a Chinese system's locale (the game speaks Chinese, as the
    /// tests read it). "{folder}" in an argument is replaced by the folder.
    /// </summary>
    public static ProcessStartInfo HostStartInfo(string prefix, string? display, IEnumerable<string> args, out string folder, string soundConfig = NullSoundDevice)
    {
        folder = Path.Combine(Path.GetTempPath(), prefix, Guid.NewGuid().ToString("N"));
        string home = Path.Combine(folder, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), soundConfig);

        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        info.ArgumentList.Add(HostAssembly);
        foreach (string a in args)
            info.ArgumentList.Add(a.Replace("{folder}", folder, StringComparison.Ordinal));
        info.Environment["HOME"] = home;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        info.Environment.Remove("MOLEMANOR_PROFILE");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment.Remove("LC_ALL");
        info.Environment.Remove("LC_MESSAGES");
        info.Environment["LANG"] = "zh_CN.UTF-8";
        if (display is null)
            info.Environment.Remove("DISPLAY");
        else
            info.Environment["DISPLAY"] = display;
        return info;
    }

    /// <summary>Runs the host with args; display null runs it without DISPLAY or WAYLAND_DISPLAY.</summary>
    public static GameRun Start(string? display, params string[] args) =>
        Run(HostStartInfo("molemanor-smoke", display, args, out string folder), folder);

    /// <summary>Runs the host with args and gives it up to timeout to finish (a long walk through the game).</summary>
    public static GameRun Start(TimeSpan timeout, string? display, params string[] args) =>
        Run(HostStartInfo("molemanor-smoke", display, args, out string folder), folder, timeout);

    /// <summary>Runs the showcase host (the game plus --scene Demo) with args.</summary>
    public static GameRun StartShowcase(string? display, params string[] args)
    {
        ProcessStartInfo info = HostStartInfo("molemanor-smoke", display, args, out string folder);
        info.ArgumentList[0] = ShowcaseAssembly;
        return Run(info, folder);
    }

    /// <summary>Runs the host with args on a machine whose only sound card is missing.</summary>
    public static GameRun StartWithoutSound(string? display, params string[] args) =>
        Run(HostStartInfo("molemanor-smoke", display, args, out string folder, MissingSoundCard), folder);

    /// <summary>
    /// Runs the host with args where no file may grow past maxFileKilobytes (a full disk for every file
    /// written, without filling one): writes past it fail with an error instead of ending the process.
    /// </summary>
    public static GameRun StartWithFileSizeLimit(string? display, int maxFileKilobytes, params string[] args)
    {
        ProcessStartInfo info = HostStartInfo("molemanor-smoke", display, args, out string folder);
        string[] host = [.. info.ArgumentList];
        info.FileName = "bash";
        info.ArgumentList.Clear();
        foreach (string a in new[] { "-c", $"trap '' XFSZ; ulimit -f {maxFileKilobytes} && exec dotnet \"$@\"", "limited" })
            info.ArgumentList.Add(a);
        foreach (string a in host)
            info.ArgumentList.Add(a);
        // The runtime maps its code memory through a file of its own, which the limit would refuse at start.
        info.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        return Run(info, folder);
    }

    private static GameRun Run(ProcessStartInfo info, string folder, TimeSpan? timeout = null)
    {
        using var process = Process.Start(info)!;
        var output = new StringBuilder();
        var error = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (error) error.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        TimeSpan limit = timeout ?? TimeSpan.FromSeconds(120);
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The game did not exit within {limit.TotalSeconds:F0} s. Output:\n" + output + error);
        }
        process.WaitForExit(); // drains the redirected streams
        return new GameRun(process.ExitCode, output.ToString(), error.ToString(), folder);
    }

    /// <summary>Deletes the run's temp folder.</summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}--- stderr\n{Error}";
}
