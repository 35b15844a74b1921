using System.Diagnostics;

namespace MoleManor.Game.Tests.Smoke;

/// <summary>xdotool on one display: the window tests' hands on the keyboard and mouse.</summary>
internal static class XdotoolCommand
{
    /// <summary>Runs xdotool with args on display and returns what it printed (its complaints are read and dropped).</summary>
    public static string Run(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using Process p = Process.Start(info)!;
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        errors.Wait();
        p.WaitForExit();
        return text;
    }
}
