using System.Text.RegularExpressions;

namespace PrismSiege.Tests;

/// <summary>The layers the compiler does not keep by itself: the order of the game's folders.</summary>
public class ArchitectureTests
{
    /// <summary>The game's folders from the bottom up; a folder may use those below it only.</summary>
    static readonly string[] order = { "foundation", "fitting", "services", "play", "tutorial", "skills", "menu", "scenes", "replay", "boot" };

    static string Root()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "PrismSiege.sln"))) dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar))!;
        return dir;
    }

    // A namespace of the game named in code: in a using, an alias or a qualified name.
    static readonly Regex gameNamespace = new(@"(?<![\w.])(?:PrismSiege\.)?Game\.([A-Z]\w*)\b", RegexOptions.Compiled);
    static readonly Regex comment = new(@"//[^\n]*", RegexOptions.Compiled);
    static readonly Regex text = new(@"@?""(?:[^""\\\n]|\\.)*""", RegexOptions.Compiled);

    /// <summary>Each game namespace a source file names, comments and string literals left out.</summary>
    internal static IEnumerable<string> NamespacesUsed(string source)
    {
        string code = comment.Replace(text.Replace(source, "\"\""), "");
        foreach (Match m in gameNamespace.Matches(code)) yield return m.Groups[1].Value.ToLowerInvariant();
    }

    [Fact]
    public void EveryFolderOfTheGameUsesOnlyTheFoldersBelowIt()
    {
        string game = Path.Combine(Root(), "src", "Game");
        var folders = Directory.GetDirectories(game).Select(Path.GetFileName).Where(f => f is not ("bin" or "obj" or "content")).ToList();
        // A new folder has to take its place in the order first.
        Assert.Empty(folders.Except(order));

        var faults = new List<string>();
        foreach (var folder in folders)
        {
            int level = Array.IndexOf(order, folder);
            foreach (var file in Directory.GetFiles(Path.Combine(game, folder!), "*.cs", SearchOption.AllDirectories))
                foreach (var used in NamespacesUsed(File.ReadAllText(file)).Distinct())
                {
                    int at = Array.IndexOf(order, used);
                    if (at > level) faults.Add(Path.GetRelativePath(game, file) + " uses " + used + ", which sits above " + folder);
                }
        }
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void TheArchitecturePageWritesDownTheSameOrder()
    {
        string readme = File.ReadAllText(Path.Combine(Root(), "docs", "architecture.md"));
        Assert.Contains(string.Join(" < ", order), readme);
    }

    [Theory]
    [InlineData("using PrismSiege.Game.Scenes;", "scenes")]
    [InlineData("var x = PrismSiege.Game.Menu.RewardTable.Load(d);", "menu")]
    [InlineData("using Timer = PrismSiege.Game.Play.Timer;", "play")]
    [InlineData("Game.Tutorial.Dialog d;", "tutorial")]
    [InlineData("// the Game.Scenes builders\nint a;", null)]
    [InlineData("string s = \"Game.Scenes\";", null)]
    [InlineData("var g = myGame.Scenes;", null)]
    public void TheScanFindsANamespaceInCodeButNotInCommentsOrTexts(string source, string? expected)
    {
        var found = NamespacesUsed(source).ToList();
        if (expected == null) Assert.Empty(found);
        else Assert.Equal(new[] { expected }, found);
    }
}
