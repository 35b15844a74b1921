namespace MoleManor.Package.Tests;

/// <summary>
/// The release packages, made once for the package tests by scripts/package into a temp folder (it
/// takes a minute or two: two self-contained publishes, the screenshots, lintian).
/// </summary>
public sealed class PackageFixture : IDisposable
{
    public PackageFixture()
    {
        RepoRoot = FindRepoRoot();
        Version = DesktopHost.Version;
        Dist = Path.Combine(Path.GetTempPath(), "molemanor-packages", Guid.NewGuid().ToString("N"));
        Tarball = Path.Combine(Dist, $"molemanor-{Version}-linux-x64.tar.gz");
        Deb = Path.Combine(Dist, $"molemanor_{Version}_amd64.deb");
        Zip = Path.Combine(Dist, $"molemanor-{Version}-win-x64.zip");
        CommandResult run = Command.Run("bash", [Path.Combine(RepoRoot, "scripts", "package"), "--out", Dist], RepoRoot, timeoutSeconds: 900);
        if (run.ExitCode != 0)
            Failure = "scripts/package failed: " + run;
    }

    public string RepoRoot { get; }
    public string Version { get; }
    public string Dist { get; }
    public string Tarball { get; }
    public string Deb { get; }
    public string Zip { get; }

    /// <summary>Why there are no packages to test; null when scripts/package made them.</summary>
    public string? Failure { get; }

    /// <summary>Fails the calling test when the packages could not be made.</summary>
    public void AssertMade() => Assert.True(Failure is null, Failure);

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "MoleManor.sln")) && File.Exists(Path.Combine(dir.FullName, "scripts", "package")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the repository (MoleManor.sln, scripts/package) is not above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Dist, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
