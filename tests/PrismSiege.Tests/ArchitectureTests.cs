using System.Text.RegularExpressions;

namespace PrismSiege.Tests;

/// <summary>The layers the compiler does not keep by itself: the order of the folders inside the engine and inside the game.</summary>
public class ArchitectureTests
{
    /// <summary>The game's folders from the bottom up; a folder may use those below it only.</summary>
    static readonly string[] order = { "foundation", "fitting", "services", "play", "tutorial", "skills", "menu", "scenes", "replay", "boot" };

    /// <summary>The engine's folders from the bottom up, the same way.</summary>
    static readonly string[] engineOrder = { "core", "storage", "audio", "physics", "rendering", "ui", "tweening", "sdk", "headless", "boot" };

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

    // A namespace of the engine named in code: in full, or from inside the engine as Core.Thing.
    static readonly Regex engineNamespace = new(@"(?<![\w.])(?:(?:PrismSiege\.)?Platform\.([A-Z]\w*)\b|(Core|Storage|Audio|Physics|Rendering|UI|Tweening|Sdk|Headless|Boot)\.[A-Z])", RegexOptions.Compiled);

    /// <summary>Each engine namespace a source file names, comments and string literals left out.</summary>
    internal static IEnumerable<string> EngineNamespacesUsed(string source)
    {
        string code = comment.Replace(text.Replace(source, "\"\""), "");
        foreach (Match m in engineNamespace.Matches(code))
            yield return (m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value).ToLowerInvariant();
    }

    /// <summary>Every use of a folder above the using one, as "file uses folder, which sits above folder".</summary>
    internal static List<string> UpwardUses(string project, string[] folderOrder, Func<string, IEnumerable<string>> used)
    {
        var folders = Directory.GetDirectories(project).Select(Path.GetFileName).Where(f => f is not ("bin" or "obj" or "content")).ToList();
        // A new folder has to take its place in the order first.
        Assert.Empty(folders.Except(folderOrder));

        var faults = new List<string>();
        foreach (var folder in folders)
        {
            int level = Array.IndexOf(folderOrder, folder);
            foreach (var file in Directory.GetFiles(Path.Combine(project, folder!), "*.cs", SearchOption.AllDirectories))
                foreach (var name in used(File.ReadAllText(file)).Distinct())
                {
                    int at = Array.IndexOf(folderOrder, name);
                    if (at > level) faults.Add(Path.GetRelativePath(project, file) + " uses " + name + ", which sits above " + folder);
                }
        }
        return faults;
    }

    [Fact]
    public void EveryFolderOfTheGameUsesOnlyTheFoldersBelowIt()
    {
        var faults = UpwardUses(Path.Combine(Root(), "src", "Game"), order, NamespacesUsed);
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void EveryFolderOfTheEngineUsesOnlyTheFoldersBelowIt()
    {
        var faults = UpwardUses(Path.Combine(Root(), "src", "Platform"), engineOrder, EngineNamespacesUsed);
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void TheArchitecturePageWritesDownTheSameOrders()
    {
        string page = File.ReadAllText(Path.Combine(Root(), "docs", "architecture.md"));
        Assert.Contains(string.Join(" < ", order), page);
        Assert.Contains(string.Join(" < ", engineOrder), page);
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

    [Theory]
    [InlineData("using PrismSiege.Platform.Rendering;", "rendering")]
    [InlineData("public static bool OpenURL(string a) => UrlOpener.Open(a, UI.LinkCard.Offer);", "ui")]
    [InlineData("protected virtual void OnTriggerEnter2D(Physics.Collider2D other) { }", "physics")]
    [InlineData("var s = PrismSiege.Platform.Sdk.Services.ads;", "sdk")]
    [InlineData("// drawn after UI.Canvas\nint a;", null)]
    [InlineData("string s = \"Core.Log\";", null)]
    [InlineData("var c = gameUI.Canvas;", null)]
    public void TheEngineScanFindsANamespaceInCodeButNotInCommentsOrTexts(string source, string? expected)
    {
        var found = EngineNamespacesUsed(source).ToList();
        if (expected == null) Assert.Empty(found);
        else Assert.Equal(new[] { expected }, found);
    }

    /// <summary>The enums a new lane colour or skill adds a member to: every switch over them names each member.</summary>
    static readonly string[] laneAndSkillEnums = { "MyColor", "GameAction", "MyRewardType", "MyProduct" };

    /// <summary>
    /// The switches over those enums that have a default arm (<c>_ =&gt;</c>, <c>default:</c>), which
    /// would quietly take a new member instead of the compiler pointing at the switch.
    /// </summary>
    internal static IEnumerable<string> DefaultArmsOverLaneOrSkillEnums(string source)
    {
        string code = comment.Replace(text.Replace(source, "\"\""), "");
        string names = string.Join("|", laneAndSkillEnums);
        var label = new Regex(@"(?:^|[{,])\s*(?:" + names + @")\.\w+|\bcase\s+(?:" + names + @")\.\w+");
        var defaultArm = new Regex(@"(?:^|[{,])\s*_\s*(?:=>|when\b)|\bdefault\s*:");
        foreach (Match m in Regex.Matches(code, @"\bswitch\b"))
        {
            int open = code.IndexOf('{', m.Index);
            if (open < 0) continue;
            // The switch's own arms: what sits inside nested brackets (arm bodies, calls) is left out.
            var arms = new System.Text.StringBuilder();
            int depth = 0, at = open + 1;
            for (; at < code.Length; at++)
            {
                char ch = code[at];
                if (ch is '(' or '[' or '{') depth++;
                else if (ch is ')' or ']' or '}')
                {
                    if (depth == 0) break;
                    depth--;
                }
                else if (depth == 0) arms.Append(ch);
                if (depth > 0) arms.Append(' ');
            }
            string body = "{" + arms;
            if (label.IsMatch(body) && defaultArm.IsMatch(body))
                yield return code[Math.Max(0, m.Index - 60)..Math.Min(code.Length, at + 1)].Trim();
        }
    }

    [Fact]
    public void NoSwitchOverTheLaneColoursOrTheSkillsHasADefaultArm()
    {
        var faults = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Root(), "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) || file.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar)) continue;
            foreach (var found in DefaultArmsOverLaneOrSkillEnums(File.ReadAllText(file)))
                faults.Add(Path.GetRelativePath(Root(), file) + ":\n" + found);
        }
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine + Environment.NewLine, faults));
    }

    [Theory]
    [InlineData("var s = c switch { MyColor.Red => a, MyColor.Blue => b, _ => d };", true)]
    [InlineData("switch (c) { case MyColor.Red: f(); break; default: g(); break; }", true)]
    [InlineData("var s = c switch { MyColor.Red => a, MyColor.Blue => b };", false)]
    [InlineData("Action<int> g = p switch { MyProduct.SLOW => v => f(v), MyProduct.MONEY => _ => { } };", false)]
    [InlineData("var k = key switch { KeyCode.D => MyColor.Red, _ => MyColor.Blue };", false)]
    [InlineData("var s = c switch { MyColor.Red => x switch { 1 => a, _ => b }, MyColor.Blue => b };", false)]
    public void TheDefaultArmScanFindsADefaultArmOverTheEnumsOnly(string source, bool found)
    {
        Assert.Equal(found, DefaultArmsOverLaneOrSkillEnums(source).Any());
    }

    [Fact]
    public void TheLaneCountIsTheNumberOfLaneColoursAndEachHasItsKeyAction()
    {
        Assert.Equal(PrismSiege.Game.Foundation.Lanes.Colours, Enum.GetValues<PrismSiege.Game.Foundation.MyColor>().Length);
        Assert.All(Enum.GetNames<PrismSiege.Game.Foundation.MyColor>(), n => Assert.True(Enum.TryParse<PrismSiege.Game.Fitting.GameAction>(n, out _), n + " has no key action"));
    }
}
