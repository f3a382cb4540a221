/*
 * Checks the loading of the game's JSON content, the rules that content must keep, and the
 * check-content command built on it. The constructor copies the shipped files to a fresh temporary
 * folder and Dispose deletes it; xUnit builds a new instance for each test case, so a change made
 * by one never reaches another. Tests of the shipped content load it in place, while tests of
 * faults alter the copy, mostly through edit, and then load that. ContentLoader.Load gives either
 * the content or one error with its file, place and message.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Tools.Simulation;

namespace PrismSiege.Tests;

public class ContentTests : IDisposable
{
    /// <summary>
    /// The content folder beside the test binaries. It is only read, since the other tests copy
    /// from it.
    /// </summary>
    static readonly string shipped = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// The random part keeps test cases that run at the same time, or leftovers of an earlier run,
    /// from sharing a folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "prism-content-" + Guid.NewGuid().ToString("N"));

    public ContentTests()
    {
        // A world has to exist before World.current is read, as the check for objects left behind
        // by loading does.
        World.Create();
        Log.console = false;
        Directory.CreateDirectory(dir);
        // Copies the top folder only; a JSON file in a subfolder would not reach the copy.
        foreach (var f in Directory.GetFiles(shipped, "*.json"))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IOException is
        // dropped and the folder stays. Other exceptions still come through.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Lets edit read files that hold comments or trailing commas, which strict JSON parsing would
    /// refuse.
    /// </summary>
    static readonly JsonDocumentOptions readOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Parses one file of the copy, lets the caller change the tree in place and writes it back.
    /// The result is a single line without comments, so tests about line numbers or malformed text
    /// change the raw text instead.
    /// </summary>
    void edit(string file, Action<JsonNode> change)
    {
        string path = Path.Combine(dir, file);
        var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: readOptions)!;
        change(root);
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>
    /// One broken rule: the file to change and how, then the error expected. The place is compared
    /// as a beginning and the message as a part, so a case need not spell out the whole text.
    /// </summary>
    sealed record Case(string file, Action<JsonNode> change, string errorFile, string place, string message);

    /// <summary>
    /// The index counts from zero while reported places count from one, so level(r, 1) is the
    /// "level 2" of an error.
    /// </summary>
    static JsonNode level(JsonNode root, int i) => root["levels"]![i]!;
    static JsonNode enemy(JsonNode root, int i) => root["enemies"]![i]!;
    /// <summary>
    /// Finds a product by name, so the cases do not depend on the order of the file; a name that is
    /// gone makes First throw.
    /// </summary>
    static JsonNode product(JsonNode root, string name) => root["products"]!.AsArray().First(p => p!["name"]!.GetValue<string>() == name)!;

    /// <summary>
    /// Each entry breaks shipped content in one way, and the result carries one error, so a new
    /// case must not trip a different rule first. Many lean on the shipped data: level 10 has four
    /// enemies, and one more gives "5 enemies, but the level has only 4 turrets". Moving
    /// disableAvailabilityLevel to 5 makes the DISABLE step of level 4 come too early. If such data
    /// changes, the case must change with it.
    /// </summary>
    static readonly Dictionary<string, Case> cases = new()
    {
        ["spawnTime above 3"] = new("assets.json", r => r["spawnTimes"]![0]!["spawnTime"] = 3.5,
            "assets.json", "spawnTime \"sparse\"", "spawnTime 3.5 is outside 0.5 to 3"),
        ["spawnTime below 0.5"] = new("assets.json", r => r["spawnTimes"]![6]!["spawnTime"] = 0.4,
            "assets.json", "spawnTime \"storm\"", "outside 0.5 to 3"),
        ["speed above 300"] = new("assets.json", r => r["speeds"]![0]!["speed"] = 301,
            "assets.json", "speed \"crawl\"", "speed 301 is outside 0 to 300"),
        ["negative speed"] = new("assets.json", r => r["speeds"]![1]!["speed"] = -1,
            "assets.json", "speed \"slow\"", "outside 0 to 300"),
        ["damage above 1000"] = new("assets.json", r => r["damages"]![0]!["damage"] = 1001,
            "assets.json", "damage \"light\"", "damage 1001 is outside 0 to 1000"),
        ["negative damage"] = new("assets.json", r => r["damages"]![3]!["damage"] = -5,
            "assets.json", "damage \"heavy\"", "outside 0 to 1000"),
        ["phase type multiplier 0"] = new("assets.json", r => r["phaseTypes"]![1]!["speedMultiplier"] = 0,
            "assets.json", "phaseType \"normal\"", "speedMultiplier must be more than 0"),
        ["colour that is no hex colour"] = new("assets.json", r => r["phaseTypes"]![0]!["color"] = "teal",
            "assets.json", "phaseType \"calm\", color", "#RRGGBB"),
        ["enemy phase of no time"] = new("assets.json", r => enemy(r, 0)["phases"]![0]!["seconds"] = -2,
            "assets.json", "enemy \"trainee\", phase 1, seconds", "must be more than 0"),
        ["enemy without phases"] = new("assets.json", r => enemy(r, 0)["phases"] = new JsonArray(),
            "assets.json", "enemy \"trainee\", phases", "at least one firing phase"),
        ["colour outside the four"] = new("assets.json", r => enemy(r, 1)["colors"]![0] = "Purple",
            "assets.json", "enemy \"scoutRB\", color 1", "unknown colour \"Purple\""),
        ["unknown speed name"] = new("assets.json", r => r["bullets"]![0]!["speed"] = "warp",
            "assets.json", "bullet \"drop\", speed", "unknown speed \"warp\""),
        ["unknown spawn time name"] = new("assets.json", r => enemy(r, 2)["phases"]![1]!["spawnTime"] = "often",
            "assets.json", "enemy \"scoutBY\", phase 2, spawnTime", "unknown spawnTime \"often\""),
        ["bullet template used as enemy"] = new("assets.json", r => enemy(r, 0)["prefab"] = "bullet",
            "assets.json", "enemy \"trainee\", prefab", "unknown enemy template \"bullet\""),
        ["asset defined twice"] = new("assets.json", r => r["speeds"]![1]!["name"] = "crawl",
            "assets.json", "speed 2", "\"crawl\" is defined twice"),
        ["path with too few lanes"] = new("levels.json", r => level(r, 1)["path"] = "path1",
            "levels.json", "level 2, path", "path \"path1\" has 1 lane for 2 enemies"),
        ["more enemies than turrets"] = new("levels.json", r => level(r, 9)["enemies"]!.AsArray().Add("trainee"),
            "levels.json", "level 10, enemies", "5 enemies, but the level has only 4 turrets"),
        ["level without enemies"] = new("levels.json", r => level(r, 4)["enemies"] = new JsonArray(),
            "levels.json", "level 5, enemies", "at least one enemy"),
        ["unknown path template"] = new("levels.json", r => level(r, 0)["path"] = "path9",
            "levels.json", "level 1, path", "unknown path template \"path9\""),
        ["unknown enemy name"] = new("levels.json", r => level(r, 3)["enemies"]![1] = "ghost",
            "levels.json", "level 4, enemy 2", "unknown enemy \"ghost\""),
        ["no levels"] = new("levels.json", r => r["levels"] = new JsonArray(),
            "levels.json", "levels", "at least one level"),
        ["level without phases"] = new("levels.json", r => level(r, 0)["phases"] = new JsonArray(),
            "levels.json", "level 1, phases", "at least one phase"),
        ["level phase of 0 seconds"] = new("levels.json", r => level(r, 2)["phases"]![1]!["seconds"] = 0,
            "levels.json", "level 3, phase 2, seconds", "must be more than 0, not 0"),
        ["unknown phase type"] = new("endless.json", r => r["sets"]![0]!["phases"]![0]!["type"] = "slow-mo",
            "endless.json", "set 1, phase 1, type", "unknown phaseType \"slow-mo\""),
        ["purpose step without basic control"] = new("levels.json", r => level(r, 0)["tutorials"]!.AsArray().RemoveAt(1),
            "levels.json", "level 1, tutorial 1", "PURPOSE_AND_HEALTH must be followed by BASIC_CONTROL"),
        ["basic control on its own"] = new("levels.json", r => level(r, 0)["tutorials"]!.AsArray().RemoveAt(0),
            "levels.json", "level 1, tutorial 1", "BASIC_CONTROL must come right after PURPOSE_AND_HEALTH"),
        ["slow step that never starts"] = new("levels.json",
            r => level(r, 2)["tutorials"]!.AsArray().Add(new JsonObject { ["part"] = "SLOW", ["text"] = "Slow!" }),
            "levels.json", "level 3, tutorial 2", "SLOW must be the first step"),
        ["skill step before the skill is available"] = new("levels.json", r => r["disableAvailabilityLevel"] = 5,
            "levels.json", "level 4, tutorial 1", "DISABLE step where the skill is still locked (available from level 5)"),
        ["unknown tutorial part"] = new("levels.json", r => level(r, 1)["tutorials"]![0]!["part"] = "JUMP",
            "levels.json", "level 2, tutorial 1, part", "unknown tutorial part \"JUMP\""),
        ["no endless sets"] = new("endless.json", r => r["sets"] = new JsonArray(),
            "endless.json", "sets", "at least one endless set"),
        ["unknown member"] = new("levels.json", r => level(r, 0)["colour"] = "Red",
            "levels.json", "level 1", "unknown field 'colour'"),
        ["tutorials in an endless set"] = new("endless.json", r => r["sets"]![1]!["tutorials"] = new JsonArray(),
            "endless.json", "set 2", "unknown field 'tutorials'"),
        ["missing member"] = new("assets.json", r => r["speeds"]![0]!.AsObject().Remove("speed"),
            "assets.json", "speed 1", "missing field 'speed'"),
        ["null member"] = new("levels.json", r => level(r, 0)["path"] = null,
            "levels.json", "level 1, path", "must not be null"),
        ["null list entry"] = new("levels.json", r => level(r, 1)["enemies"]![0] = null,
            "levels.json", "level 2, enemy 1", "the entry is null"),
        ["number as text"] = new("assets.json", r => r["damages"]![0]!["damage"] = "10",
            "assets.json", "damage 1, damage", "the value has the wrong type"),
        ["real-money pack without a line"] = new("products.json", r => product(r, "CoinsSmall")["products"] = new JsonArray(),
            "products.json", "product \"CoinsSmall\", products", "a real-money pack needs its line of coins"),
        ["real-money pack granting skills"] = new("products.json", r => product(r, "CoinsSmall")["products"]![0]!["product"] = "SLOW",
            "products.json", "product \"CoinsSmall\", line 1, product", "grants coins only"),
        ["real-money pack of two lines"] = new("products.json",
            r => product(r, "CoinsSmall")["products"]!.AsArray().Add(new JsonObject { ["product"] = "MONEY", ["value"] = 5 }),
            "products.json", "product \"CoinsSmall\", products", "exactly one line"),
        ["real-money pack with a coin price"] = new("products.json", r => product(r, "CoinsSmall")["price"] = 10,
            "products.json", "product \"CoinsSmall\", price", "priced by the store"),
        ["store key unknown to the settings"] = new("products.json", r => product(r, "CoinsSmall")["store"] = "coinsHuge",
            "products.json", "product \"CoinsSmall\", store", "unknown storeProduct \"coinsHuge\""),
        ["coin product granting coins"] = new("products.json", r => product(r, "SlowPack")["products"]![0]!["product"] = "MONEY",
            "products.json", "product \"SlowPack\", line 1, product", "coins are granted only by a real-money pack"),
        ["coin product without a line"] = new("products.json", r => product(r, "SlowPack")["products"] = new JsonArray(),
            "products.json", "product \"SlowPack\", products", "at least one line"),
        ["more lines than a card shows"] = new("products.json",
            r => product(r, "SkillBundle")["products"]!.AsArray().Add(new JsonObject { ["product"] = "HP", ["value"] = 5 }),
            "products.json", "product \"SkillBundle\", products", "at most 3"),
        ["line of no value"] = new("products.json", r => product(r, "ClearPack")["products"]![0]!["value"] = 0,
            "products.json", "product \"ClearPack\", line 1, value", "from 1 to 100000, not 0"),
        ["price of no coins"] = new("products.json", r => product(r, "ClearPack")["price"] = 0,
            "products.json", "product \"ClearPack\", price", "from 1 to 1000000, not 0"),
        ["unknown product kind"] = new("products.json", r => product(r, "ClearPack")["products"]![0]!["product"] = "GOLD",
            "products.json", "product \"ClearPack\", line 1, product", "unknown product \"GOLD\""),
        ["product defined twice"] = new("products.json", r => product(r, "ClearPack")["name"] = "SlowPack",
            "products.json", "product 2", "\"SlowPack\" is defined twice"),
        ["too many coin products"] = new("products.json",
            r => r["products"]!.AsArray().Add(new JsonObject { ["name"] = "Extra", ["title"] = "Extra", ["price"] = 5,
                ["products"] = new JsonArray(new JsonObject { ["product"] = "HP", ["value"] = 5 }) }),
            "products.json", "products", "7 coin products, but the shop has room for 6"),
        ["store price of nothing"] = new("settings.json", r => r["storeProducts"]![0]!["price"] = 0,
            "settings.json", "storeProduct \"coinsSmall\", price", "must be more than 0"),
        ["currency that is no ISO code"] = new("settings.json", r => r["storeProducts"]![0]!["currency"] = "euro",
            "settings.json", "storeProduct \"coinsSmall\", currency", "not an ISO 4217 currency code"),
        ["store id with spaces"] = new("settings.json", r => r["storeProducts"]![1]!["id"] = "Coins 1500",
            "settings.json", "storeProduct \"coinsMedium\", id", "not a store product id"),
        ["store id used twice"] = new("settings.json", r => r["storeProducts"]![1]!["id"] = r["storeProducts"]![0]!["id"]!.GetValue<string>(),
            "settings.json", "storeProduct \"coinsMedium\", id", "used twice"),
        ["store key defined twice"] = new("settings.json", r => r["storeProducts"]![1]!["key"] = "coinsSmall",
            "settings.json", "storeProduct 2", "\"coinsSmall\" is defined twice"),
    };

    /// <summary>
    /// Passes just the names, because a Case holds a delegate, which the test runner cannot
    /// serialise to list each row as its own test. The theory looks the case up again by name.
    /// </summary>
    public static TheoryData<string> Cases => new(cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachBrokenRuleIsReportedWithFilePlaceAndMessage(string name)
    {
        var c = cases[name];
        // The change goes to this instance's copy, so the order in which the cases run does not
        // matter.
        edit(c.file, c.change);

        var result = ContentLoader.Load(dir, Templates.registry);

        Assert.False(result.ok);
        Assert.Equal(c.errorFile, result.error.file);
        // A prefix leaves room for more detail: "level 1" for the unknown field also accepts a
        // place that goes on to name the field.
        Assert.StartsWith(c.place, result.error.place);
        Assert.Contains(c.message, result.error.message);
    }

    [Fact]
    public void TheShippedContentPasses_SharesItsAssets_AndLeavesNoObjectsBehind()
    {
        var result = ContentLoader.Load(shipped, Templates.registry);

        // The error's own text is the failure message, so a fault in the shipped files is named
        // straight away.
        Assert.True(result.ok, result.error?.ToString());
        var content = result.content;
        Assert.True(content.levels.Length >= 5);
        Assert.True(content.endlessLevels.Length >= 3);
        // The loader is given object templates, and whatever it does with them must leave nothing
        // in the active scene.
        Assert.Empty(World.current.activeScene.rootObjects);

        // Every bullet kind that names a damage holds the one damage object of that name.
        var byName = content.assets.damages.ToDictionary(d => d.name);
        // Compares references, not values: a bullet must point at the object in the list of
        // damages and not at an equal copy. Building the dictionary also throws if two damages
        // share a name.
        foreach (var b in content.assets.bullets) Assert.Same(byName[b.damage.name], b.damage);
        // Relies on scoutRB being the first enemy of levels 2 and 3. Both levels must hold the
        // very object from the asset list, so reordering those enemies breaks this test without
        // any fault in the loader.
        var scout = content.assets.enemies.Single(e => e.name == "scoutRB");
        Assert.Same(scout, content.levels[1].enemiesEntities[0]);
        Assert.Same(scout, content.levels[2].enemiesEntities[0]);
        // The first two phases of level 1 name the same type, so they must share one object.
        Assert.Same(content.levels[0].phases[0].type, content.levels[0].phases[1].type);
    }

    [Fact]
    public void TheFirstLevelTeachesTheBasicsOnOneLaneAndEachSkillIsTaughtWhereItOpens()
    {
        // A failed load gives null content here and the test stops at its first use; the test of
        // the shipped content shows the reason.
        var content = ContentLoader.Load(shipped, Templates.registry).content!;
        var first = content.levels[0];

        Assert.Single(first.enemiesEntities);
        // The colours are counted on the single enemy, so one lane alone must already make the
        // player switch between two.
        Assert.Equal(2, first.enemiesEntities[0].bulletColors.Distinct().Count());
        // The sequences are compared in order, as the basic control step must come right after the
        // purpose step.
        Assert.Equal(new[] { TutorialPart.PURPOSE_AND_HEALTH, TutorialPart.BASIC_CONTROL }, first.tutorials.Select(t => t.part));
        // Pairs each skill's tutorial part with the level, counted from one, at which the skill
        // becomes available.
        var opens = new[] { (TutorialPart.SLOW, content.slowAvailabilityLevel),
            (TutorialPart.CLEAR, content.clearAvailabilityLevel), (TutorialPart.DISABLE, content.disableAvailabilityLevel) };
        // Three different early levels, each teaching its own skill there and nowhere else.
        Assert.Equal(3, opens.Select(o => o.Item2).Distinct().Count());
        foreach (var (part, from) in opens)
        {
            Assert.InRange(from, 2, 5);
            // Collects the numbers of the levels that teach this part; n - 1 turns a number into
            // an index. With a skill opening at level 4 the result must be just 4, so a second
            // step on level 9 would give 4 and 9 and fail.
            var taughtOn = Enumerable.Range(1, content.levels.Length).Where(n => content.levels[n - 1].tutorials.Any(t => t.part == part));
            Assert.Equal(new[] { from }, taughtOn);
        }
        // Holds for the whole campaign, not just the early levels: none is shorter than half a
        // minute or longer than a minute and a half.
        Assert.All(content.levels, l => Assert.InRange(l.seconds, 30f, 90f));
        // The first level forgives as much as the levels after it: a few bullets through do not end it.
        static int hardest(LevelEntity l) => l.enemiesEntities.SelectMany(e => e.bulletEntities).Max(b => b.damage.damage);
        // Takes the heaviest bullet of each level. With 20, 10 and 20 in levels 2 to 4 the
        // smallest counts, so level 1 may hold nothing above 10.
        Assert.True(hardest(first) <= content.levels.Skip(1).Take(3).Min(hardest), "level 1 hits harder than levels 2-4");
    }

    [Fact]
    public void TheTutorialsSayPressAndNameTheKeysThePlayerHasBound()
    {
        var content = ContentLoader.Load(shipped, Templates.registry).content!;
        // Gathers the steps of the whole campaign, so a text added to a late level is checked too.
        var steps = content.levels.SelectMany(l => l.tutorials).ToArray();
        // Searches for the letters anywhere and in either case, so a word that merely contains
        // "tap" is refused as well.
        Assert.All(steps, t => Assert.DoesNotContain("tap", t.text, StringComparison.OrdinalIgnoreCase));

        var skillOf = new Dictionary<TutorialPart, GameAction> { [TutorialPart.SLOW] = GameAction.Slow,
            [TutorialPart.CLEAR] = GameAction.Clear, [TutorialPart.DISABLE] = GameAction.Disable };
        // Must run before the rebinding below, because FillNames uses the keys bound now and the
        // expected label is that of the default key.
        foreach (var (part, action) in skillOf)
        {
            // Single also demands that each skill has exactly one step in the whole campaign; a
            // second SLOW step would throw here.
            var text = steps.Single(t => t.part == part).text;
            Assert.Contains("press " + KeyBindings.Label(KeyBindings.Default(action)), KeyBindings.FillNames(text), StringComparison.OrdinalIgnoreCase);
        }
        var basics = steps.Single(t => t.part == TutorialPart.BASIC_CONTROL).text;
        // The text holds a name in braces, and filling it in must give the letter bound to red.
        Assert.Contains("D for red", KeyBindings.FillNames(basics));

        // A rebound key is the one named; an unknown name and a lone brace are left as written.
        KeyBindings.Set(GameAction.Slow, KeyCode.X);
        // Only the binding has changed and the step's text is the same, so the name must be looked
        // up each time the text is filled and not once at loading.
        Assert.Contains("press X for Slow", KeyBindings.FillNames(steps.Single(t => t.part == TutorialPart.SLOW).text));
        Assert.Equal("{Jump} and { and X", KeyBindings.FillNames("{Jump} and { and {Slow}"));
        // A number in braces is no action's name either, so it stays too.
        Assert.Equal("{0} stays", KeyBindings.FillNames("{0} stays"));
        // The slow step comes a second into its level, on a board still empty: it does not speak of a rush already there.
        Assert.DoesNotContain("speeding up", steps.Single(t => t.part == TutorialPart.SLOW).text);
    }

    [Fact]
    public void TheCampaignHasFiftyLevelsThatGrowFromOneLaneAndTwoColoursToFourAndFour()
    {
        var content = ContentLoader.Load(shipped, Templates.registry).content!;
        var levels = content.levels;
        // Counts the different colours over all enemies of a level, so two lanes with the same two
        // colours make two and not four.
        static int colours(LevelEntity l) => l.enemiesEntities.SelectMany(e => e.bulletColors).Distinct().Count();
        // Estimates how busy a level is, as one number by which parts of the campaign can be
        // compared.
        static float meanRate(LevelEntity l)
        {
            // Shots per second the turrets aim for: each enemy's firing phases weighted by their
            // length, times the timeline's mean speed multiplier.
            float perEnemy = l.enemiesEntities.Sum(e => e.phases.Sum(p => p.seconds / p.bulletSpawnTime.spawnTime) / e.phases.Sum(p => p.seconds));
            // An enemy with 10 s at a spawn time of 1 and 10 s at 0.5 fires 10 + 20 shots in 20 s,
            // or 1.5 a second. In a 60 s level with half its time at multiplier 1 and half at 1.5
            // the mean multiplier is 1.25, which gives 1.875.
            return perEnemy * l.phases.Sum(p => p.seconds * p.type.speedMultiplier) / l.seconds;
        }

        // These are lower limits, so levels and sets can be added without touching the test.
        Assert.True(levels.Length >= 50, levels.Length + " levels");
        Assert.True(content.endlessLevels.Length >= 10, content.endlessLevels.Length + " endless sets");
        // The pairs are lanes, one for each enemy, and colours: the campaign starts at 1 and 2 and
        // stays at 4 and 4 for its last ten levels.
        Assert.Equal((1, 2), (levels[0].enemiesEntities.Length, colours(levels[0])));
        Assert.All(levels.TakeLast(10), l => Assert.Equal((4, 4), (l.enemiesEntities.Length, colours(l))));
        // Sorted from slowest to fastest, the names must come out in just this order. A fifth
        // phase type, or two multipliers that swap rank, fails here.
        Assert.Equal(new[] { "calm", "normal", "fast", "frantic" },
            content.assets.phaseTypes.OrderBy(t => t.speedMultiplier).Select(t => t.name));
        // Steady: lanes never shrink by more than one from one level to the next, each fifth of the
        // campaign asks for more shots per second than the fifth before it, and the bullets of the
        // last ten levels hit harder and fall faster than those of the first ten.
        for (int i = 1; i < levels.Length; i++)
            Assert.True(levels[i].enemiesEntities.Length >= levels[i - 1].enemiesEntities.Length - 1, "lanes drop at level " + (i + 1));
        // Chunk uses whole division, so 53 levels make five chunks of 10 and one of 3, and Take(5)
        // drops the short one. The last few levels then count in no fifth.
        var fifths = levels.Chunk(levels.Length / 5).Take(5).Select(c => c.Average(meanRate)).ToArray();
        // Strictly more is asked for, so two equally busy fifths fail too.
        for (int k = 1; k < fifths.Length; k++) Assert.True(fifths[k] > fifths[k - 1], "fifth " + (k + 1) + " is not busier");
        // Keeps repeats: a bullet used by many enemies counts once for each use, so the averages
        // below follow what the player meets and not the list of kinds.
        static IEnumerable<BulletEntity> kinds(IEnumerable<LevelEntity> ls) => ls.SelectMany(l => l.enemiesEntities).SelectMany(e => e.bulletEntities);
        Assert.True(kinds(levels.TakeLast(10)).Average(b => b.damage.damage) > kinds(levels.Take(10)).Average(b => b.damage.damage));
        Assert.True(kinds(levels.TakeLast(10)).Average(b => b.speed.speed) > kinds(levels.Take(10)).Average(b => b.speed.speed));
    }

    [Theory]
    [InlineData("endless.json")]
    [InlineData("assets.json")]
    [InlineData("products.json")]
    [InlineData("settings.json")]
    public void AMissingFileIsNamed(string file)
    {
        // The folder and the other files stay intact, so the error can only come from the absent
        // file.
        File.Delete(Path.Combine(dir, file));

        var error = ContentLoader.Load(dir, Templates.registry).error!;

        Assert.Equal(file, error.file);
        Assert.Contains("missing", error.message);
    }

    [Fact]
    public void FilesSavedWithAByteOrderMarkReadAsWithout()
    {
        // Loaded before the files are marked, to have something to compare with.
        var plain = ContentLoader.Load(dir, Templates.registry).content!;
        // Puts the three bytes of the UTF-8 mark before the unchanged content. Working on bytes
        // keeps any text encoder from adding or dropping a mark of its own.
        foreach (var path in Directory.GetFiles(dir, "*.json"))
            File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);

        var marked = ContentLoader.Load(dir, Templates.registry);
        Assert.True(marked.ok, marked.error?.ToString());
        Assert.Equal(plain.levels.Length, marked.content!.levels.Length);
        Assert.Equal(plain.settings.analyticsApiKey, marked.content.settings.analyticsApiKey);
        // The rewards are read by a loader of their own, so it must accept the mark as well.
        var (rewards, error) = RewardTable.Load(dir);
        Assert.True(rewards != null, error?.ToString());
        // The command reads the same marked files. The quick run skips the bot's play, which has
        // nothing to do with how a file is encoded.
        Assert.Equal(0, CheckContentCommand.Run(dir, new StringWriter(), quick: true));
    }

    [Fact]
    public void BrokenJsonIsReportedWithItsLine()
    {
        string path = Path.Combine(dir, "levels.json");
        var lines = File.ReadAllLines(path).ToList();
        // Looks for the shipped level of that name; if it is renamed, the index is -1 and the next
        // line throws.
        int at = lines.FindIndex(l => l.Contains("\"Two Lanes\""));
        // Drops the comma after the name, so the next member follows without a separator. The raw
        // text is changed because edit can only write well-formed JSON.
        lines[at] = lines[at].Replace("\"Two Lanes\",", "\"Two Lanes\"");
        File.WriteAllLines(path, lines);

        var error = ContentLoader.Load(dir, Templates.registry).error!;

        // The line found has an index from zero, while the error counts lines from one as an
        // editor does.
        Assert.Equal("levels.json", error.file);
        // Each level is written on one line, so the fault shows on that line.
        Assert.Contains("line " + (at + 1), error.place);
    }

    [Fact]
    public void AMemberWrittenTwiceIsRefused()
    {
        string path = Path.Combine(dir, "levels.json");
        string text = File.ReadAllText(path);
        // The raw text is changed because a JsonObject cannot hold the same name twice.
        // System.Text.Json by default lets the last value win, so without a refusal the level
        // would quietly use path2. Each matching level is changed, and the first one in the file
        // is reported.
        File.WriteAllText(path, text.Replace("\"path\": \"path1\",", "\"path\": \"path1\", \"path\": \"path2\","));

        var error = ContentLoader.Load(dir, Templates.registry).error!;

        Assert.Equal("levels.json", error.file);
        Assert.StartsWith("level 1", error.place);
    }

    [Fact]
    public void CheckContentPrintsTheSummaryOrTheFaultWithItsExitCode()
    {
        var ok = new StringWriter();
        // The command returns its exit code instead of ending the process: 0 for good content and
        // 2 for a fault.
        Assert.Equal(0, CheckContentCommand.Run(dir, ok, quick: true));
        // The counts come from a load of the same folder, so the expected summary follows the
        // content as it grows.
        var content = ContentLoader.Load(dir, Templates.registry).content!;
        Assert.Equal("content OK: " + content.levels.Length + " levels, " + content.endlessLevels.Length + " endless sets",
            ok.ToString().Trim());

        // The copy was good a moment ago, so this one speed, far above 300, is the only fault
        // there is to print.
        edit("assets.json", r => r["speeds"]![0]!["speed"] = 999);
        var bad = new StringWriter();
        Assert.Equal(2, CheckContentCommand.Run(dir, bad, quick: true));
        Assert.Equal("assets.json, speed \"crawl\": speed 999 is outside 0 to 300", bad.ToString().Trim());

        // A folder that does not exist must end in the same exit code and not in an exception.
        Assert.Equal(2, CheckContentCommand.Run(Path.Combine(dir, "nowhere"), new StringWriter(), quick: true));
    }

    /// <summary>Leaves the first level and a short copy of the second one, so the bot's check takes little time.</summary>
    void twoShortLevels(string secondPhaseType)
    {
        // Level 2 keeps its name and enemies and loses its tutorials, and its timeline becomes one
        // phase of 30 s. The messages expected below depend on both that name and that length.
        edit("levels.json", r =>
        {
            // Index 2 is the first surplus level each time round, so 50 levels take 48 removals
            // and the first two stay untouched.
            var levels = r["levels"]!.AsArray();
            while (levels.Count > 2) levels.RemoveAt(2);
            var second = levels[1]!;
            second["tutorials"] = new JsonArray();
            second["phases"] = new JsonArray(new JsonObject { ["seconds"] = 30, ["type"] = secondPhaseType });
        });
    }

    /// <summary>
    /// Both rows use the same losing result and differ only in timedOut, so a run that timed out
    /// must be reported as such even though its health is below zero.
    /// </summary>
    [Theory]
    [InlineData(false, "lost with -5 health after 3.2 s, seed 1")]
    [InlineData(true, "it did not end within 30 s and the slack after, seed 1")]
    public void CheckContentRefusesALevelThePerfectBotDoesNotWin(bool stuck, string how)
    {
        // Within the content's ranges flawless play cannot lose (turrets fire at most once per attack
        // animation, far below a press a frame), so the bot's verdict is stood in for the second level.
        twoShortLevels("fast");
        // Records which levels were asked for and in what order.
        var played = new List<int>();
        // Plays the first level with the real bot and hands back a made-up loss for the second.
        // The index counts from zero, so 1 is the "level 2" of the message.
        LevelRunResult play(GameContent c, int i)
        {
            played.Add(i);
            return i == 1 ? new LevelRunResult { won = false, healthLeft = -5, seconds = 3.2f, timedOut = stuck }
                : CheckContentCommand.PlayPerfect(c, i);
        }

        var output = new StringWriter();
        Assert.Equal(2, CheckContentCommand.Run(dir, output, false, play));
        // The message names the level by number and title and gives the seed, so the run can be
        // repeated. The 30 s are the length of the level's single phase.
        Assert.Equal("levels.json, level 2 \"Two Lanes\": the perfect bot cannot win it (" + how + ")", output.ToString().Trim());
        // Each level is played once, in the order of the file.
        Assert.Equal(new[] { 0, 1 }, played);

        // The same files pass when the bot's runs are skipped.
        played.Clear();
        // The play function is still passed, but a quick run must not call it, so the loss goes
        // unseen and the exit code is 0.
        Assert.Equal(0, CheckContentCommand.Run(dir, new StringWriter(), true, play));
        Assert.Empty(played);
    }

    [Fact]
    public void CheckContentWithTheBotPassesLevelsThatCanBeWon()
    {
        twoShortLevels("fast");

        var output = new StringWriter();
        // With no further arguments the command plays each level with its own bot, and the summary
        // gains a clause that a quick run does not print.
        Assert.Equal(0, CheckContentCommand.Run(dir, output));
        Assert.Equal("content OK: 2 levels, " + ContentLoader.Load(dir, Templates.registry).content!.endlessLevels.Length
            + " endless sets, each level won by the perfect bot", output.ToString().Trim());
    }

    [Fact]
    public void TheShippedShopSellsEachSkillHealthAndCoinPacksThatTheSettingsList()
    {
        var content = ContentLoader.Load(shipped, Templates.registry).content!;
        // Collects the different kinds of thing that the shop's lines grant, coins included.
        var lines = content.products.SelectMany(p => p.products).Select(l => l.product).ToHashSet();
        // Sets are compared without regard to order. A new MyProduct value fails here until some
        // product of the shop grants it.
        Assert.Equal(Enum.GetValues<MyProduct>().ToHashSet(), lines);
        var ids = content.settings.storeProducts.Select(s => s.id).ToHashSet();
        // A real-money pack must carry an id that the settings list, since its price is kept there
        // and not with the product.
        Assert.All(content.products.Where(p => p.isRealMoney), p => Assert.Contains(p.id, ids));
        // Assert.All passes on an empty list, so this line makes sure the check above had at least
        // one pack to look at.
        Assert.Contains(content.products, p => p.isRealMoney);
    }

    [Fact]
    public void CheckContentRefusesARealMoneyPackWithoutALine()
    {
        // The table of cases breaks the same rule on another pack; here the fault has to come out
        // through the command.
        edit("products.json", r => product(r, "CoinsLarge")["products"] = new JsonArray());
        var output = new StringWriter();
        // Run without the quick flag, yet the fault is found when the content is loaded, so the
        // outcome does not hang on the bot.
        Assert.Equal(2, CheckContentCommand.Run(dir, output));
        Assert.StartsWith("products.json, product \"CoinsLarge\", products: a real-money pack needs its line of coins", output.ToString());
    }
}
