using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json;

namespace MoleManor.Game.Tests.Architecture;

/// <summary>
/// The arrows between the projects, read from the built assemblies' metadata: Game -> Publisher ->
/// Engine, Engine.Raylib -> Engine, the host wires them; only the engine uses Jitter2 and only the
/// backend Raylib-cs.
/// </summary>
public sealed class DependencyTests
{
    private const string Engine = "MoleManor.Engine";
    private const string Backend = "MoleManor.Engine.Raylib";
    private const string Publisher = "MoleManor.Publisher";
    private const string Game = "MoleManor.Game";
    private const string Host = "MoleManor";
    private const string Raylib = "Raylib-cs";
    private const string Jitter = "Jitter2";

    public static TheoryData<string, string[], string[]> Arrows => new()
    {
        // assembly, what it must reference (proves the metadata was read), what it must never reference
        { Engine, [Jitter], [Backend, Publisher, Game, Host, Raylib] },
        { Backend, [Engine, Raylib], [Publisher, Game, Host, Jitter] },
        { Publisher, [Engine], [Backend, Game, Host, Raylib, Jitter] },
        { Game, [Publisher, Engine], [Backend, Host, Raylib, Jitter] },
        { Host, [Game, Backend, Engine], [Raylib, Jitter] },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void ReferencesPointOneWay(string assembly, string[] required, string[] forbidden)
    {
        string[] references = ReferencesOf(assembly);
        Assert.All(required, r => Assert.Contains(r, references));
        Assert.All(forbidden, f => Assert.DoesNotContain(f, references));
    }

    // What restore gave each project: a library private to its owner reaches the others for running
    // only (its compile asset is NuGet's empty placeholder), so no other project can compile against it.
    [Theory]
    [InlineData(Jitter, Engine)]
    [InlineData(Raylib, Backend)]
    public void ALibraryOfOneProjectCompilesIntoThatProjectOnly(string package, string owner)
    {
        string src = Path.Combine(RepositoryRoot(), "src");
        foreach (string project in new[] { Engine, Backend, Publisher, Game, Host })
        {
            string assets = Path.Combine(src, project, "obj", "project.assets.json");
            Assert.True(File.Exists(assets), $"{assets} is missing: restore has not run");
            using JsonDocument json = JsonDocument.Parse(File.ReadAllText(assets));
            string[] compile = [.. json.RootElement.GetProperty("targets").EnumerateObject()
                .SelectMany(target => target.Value.EnumerateObject())
                .Where(library => library.Name.StartsWith(package + "/", StringComparison.Ordinal))
                .SelectMany(library => library.Value.TryGetProperty("compile", out JsonElement c) ? c.EnumerateObject().Select(a => a.Name) : [])
                .Where(file => !file.EndsWith("/_._", StringComparison.Ordinal))];
            if (project == owner)
                Assert.NotEmpty(compile);
            else
                Assert.True(compile.Length == 0, $"{project} compiles against {package}: {string.Join(", ", compile)}");
        }
    }

    private static string[] ReferencesOf(string assembly)
    {
        string path = Path.Combine(AppContext.BaseDirectory, assembly + ".dll");
        Assert.True(File.Exists(path), $"{path} was not built next to the tests");
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        MetadataReader reader = pe.GetMetadataReader();
        return [.. reader.AssemblyReferences.Select(h => reader.GetString(reader.GetAssemblyReference(h).Name))];
    }

    /// <summary>The folder holding MoleManor.sln, above the test output.</summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "MoleManor.sln")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("no MoleManor.sln above " + AppContext.BaseDirectory);
    }
}
