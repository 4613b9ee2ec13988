/*
 * Walks the game project's C# sources on disk and checks each file's namespace declaration against
 * the one built from its folder path. GameSourceRoot finds the source folder, and the single test
 * gathers the mismatches so that one failure lists them together.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Slatebrook.Game.Tests.Core;

/// <summary>The folder is the namespace: a file's namespace names the folders from the project root down to it.</summary>
public class NamespaceRuleTests
{
    static string GameSourceRoot()
    {
        // Climbs from the folder of the test binaries to the nearest parent that holds the
        // solution file.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Slatebrook.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src", "Slatebrook.Game");
    }

    [Fact]
    public void Every_game_file_declares_the_namespace_of_its_folder()
    {
        string root = GameSourceRoot();
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, Path.GetDirectoryName(file)!);
            if (rel.StartsWith("bin") || rel.StartsWith("obj")) continue;
            // A file in the root has rel "." and expects plain Slatebrook.Game; one in
            // Core/ClassLoop expects Slatebrook.Game.Core.ClassLoop.
            string expected = "Slatebrook.Game" + (rel == "." ? "" : "." + rel.Replace(Path.DirectorySeparatorChar, '.'));
            var m = Regex.Match(File.ReadAllText(file), @"^namespace\s+([\w.]+)", RegexOptions.Multiline);
            if (!m.Success || m.Groups[1].Value != expected)
                wrong.Add($"{Path.GetRelativePath(root, file)}: {(m.Success ? m.Groups[1].Value : "none")}, expected {expected}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
