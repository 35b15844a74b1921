/*
 * Walks the C# sources of a project under src and compares the namespace each one declares with
 * the one its folder path implies. Mismatches are gathered in a list and reported together at the
 * end, so one run shows them all. The repository root comes from DependencyTests, which searches
 * upwards from the test output and throws if it finds no solution file.
 */
using System.Text.RegularExpressions;

namespace MoleManor.Game.Tests.Architecture;

/// <summary>Every source file of a project declares the namespace its folder names: root namespace plus the folder path.</summary>
public sealed partial class FolderTests
{
    [Theory]
    [InlineData("MoleManor.Engine")]
    [InlineData("MoleManor.Engine.Raylib")]
    [InlineData("MoleManor.Publisher")]
    [InlineData("MoleManor.Game")]
    [InlineData("MoleManor")]
    public void EachFolderIsItsNamespace(string project)
    {
        string folder = Path.Combine(DependencyTests.RepositoryRoot(), "src", project);
        // Falls back to the project name when the csproj sets no root namespace, as MSBuild does.
        string root = RootNamespace().Match(File.ReadAllText(Path.Combine(folder, project + ".csproj"))) is { Success: true } m ? m.Groups[1].Value : project;
        var wrong = new List<string>();
        int files = 0;
        foreach (string file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(folder, file);
            // Skips build output at the top of the project. The trailing separator keeps a folder
            // such as "objects" from being skipped too.
            if (relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                continue;
            // Counted so that an empty walk fails instead of passing with no mismatches.
            files++;
            string? subfolder = Path.GetDirectoryName(relative);
            // With root MoleManor.Game, Hud/A.cs must declare MoleManor.Game.Hud; a file directly
            // in the project folder must declare the root itself.
            string expected = string.IsNullOrEmpty(subfolder) ? root : root + "." + subfolder.Replace(Path.DirectorySeparatorChar, '.');
            Match declared = FileNamespace().Match(File.ReadAllText(file));
            // Global usings are the one kind of file without a namespace.
            if (!declared.Success && Path.GetFileName(file) == "GlobalUsings.cs")
                continue;
            if (!declared.Success || declared.Groups[1].Value != expected)
                wrong.Add($"{relative}: {(declared.Success ? declared.Groups[1].Value : "no namespace")}, expected {expected}");
        }
        Assert.True(files > 0, $"no source files under {folder}");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [GeneratedRegex(@"<RootNamespace>([^<]+)</RootNamespace>")]
    private static partial Regex RootNamespace();

    /// <summary>
    /// Multiline lets ^ match at any line start. The closing semicolon means file-scoped
    /// declarations match and block namespaces count as none.
    /// </summary>
    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex FileNamespace();
}
