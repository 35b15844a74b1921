namespace MoleManor.Game.Tests.Smoke;

/// <summary>A test that drives the real window with xdotool; skipped, with the reason shown, without Xvfb or xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (VirtualDisplay.XvfbPath is null)
            Skip = "Xvfb is not installed (scripts/test installs it); the scripted window tests need a virtual X server";
        else if (!OnPath("xdotool"))
            Skip = "xdotool is not installed (scripts/test installs it); the scripted window tests send keys and the mouse with it";
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Any(dir => File.Exists(Path.Combine(dir, program)));
}
