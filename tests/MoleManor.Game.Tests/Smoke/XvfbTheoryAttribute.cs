namespace MoleManor.Game.Tests.Smoke;

/// <summary>A table of cases that needs a virtual X server; skipped like <see cref="XvfbFactAttribute"/>.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (VirtualDisplay.XvfbPath is null)
            Skip = "Xvfb is not installed (scripts/test installs it); the window tests need a virtual X server";
    }
}
