using System.Diagnostics;
using System.Text;

namespace MoleManor.Package.Tests;

/// <summary>One finished run of a program: its exit code and what it printed.</summary>
public sealed record CommandResult(int ExitCode, string Output, string Error)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}--- stderr\n{Error}";
}

/// <summary>Runs programs for the package tests with a chosen environment, folder and time limit.</summary>
public static class Command
{
    /// <summary>
    /// Runs file with args in folder (null: the current one); env entries with a null value are removed
    /// from the environment. A run still going after the time limit is killed (by its own process id)
    /// and fails the test.
    /// </summary>
    public static CommandResult Run(string file, IEnumerable<string> args, string? folder = null,
        IReadOnlyDictionary<string, string?>? env = null, int timeoutSeconds = 300)
    {
        using Process process = Start(file, args, folder, env, out StringBuilder output, out StringBuilder error);
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not end within {timeoutSeconds} s:\n{output}{error}");
        }
        process.WaitForExit(); // drains the redirected streams
        lock (output)
            lock (error)
                return new CommandResult(process.ExitCode, output.ToString(), error.ToString());
    }

    public static CommandResult Run(string file, params string[] args) => Run(file, (IEnumerable<string>)args);

    /// <summary>Starts file with args; its output gathers into output and error while it runs.</summary>
    public static Process Start(string file, IEnumerable<string> args, string? folder, IReadOnlyDictionary<string, string?>? env,
        out StringBuilder output, out StringBuilder error)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (folder is not null)
            info.WorkingDirectory = folder;
        foreach (string a in args)
            info.ArgumentList.Add(a);
        foreach ((string name, string? value) in env ?? new Dictionary<string, string?>())
        {
            if (value is null)
                info.Environment.Remove(name);
            else
                info.Environment[name] = value;
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
        StringBuilder o = new(), e = new();
        process.OutputDataReceived += (_, d) => { if (d.Data is not null) lock (o) o.AppendLine(d.Data); };
        process.ErrorDataReceived += (_, d) => { if (d.Data is not null) lock (e) e.AppendLine(d.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        output = o;
        error = e;
        return process;
    }

    /// <summary>The full path of a program found on PATH (or at one of the extra places), or null.</summary>
    public static string? Find(string name, params string[] extraPlaces)
    {
        IEnumerable<string> dirs = (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (string candidate in dirs.Select(d => Path.Combine(d, name)).Concat(extraPlaces))
        {
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
