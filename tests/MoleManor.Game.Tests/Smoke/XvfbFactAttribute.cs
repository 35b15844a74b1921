namespace MoleManor.Game.Tests.Smoke;

/// <summary>A test that needs a virtual X server; skipped, with the reason shown, when Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (VirtualDisplay.XvfbPath is null)
            Skip = "Xvfb is not installed (scripts/test installs it); the window tests need a virtual X server";
    }
}
