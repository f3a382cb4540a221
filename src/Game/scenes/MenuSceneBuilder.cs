using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Scenes;

/// <summary>
/// The menu scene "Menu": the coin and health counters at the top, three pages (shop, home,
/// options) in the middle, and the bar that switches them at the bottom. Home holds the totals,
/// the skills unlocked so far and the way into a level or endless mode.
/// </summary>
public static class MenuSceneBuilder
{
    public static readonly Color Background = Color.Hex(0x0A0D1C);
    public static readonly Color CoinInk = Color.Hex(0xFFD36B);
    static readonly Color BarColor = Color.Hex(0x111631, 0.97f);
    static readonly Color ChipColor = Color.Hex(0x1A2040, 0.95f);

    /// <summary>Canvas units of the top bar and of the page bar; the pages lie between them.</summary>
    public const float HeaderHeight = 170f;
    public const float BarHeight = 200f;

    public static void Build()
    {
        GameSetup.EnsureLongLivedObjects();
        Ui.SceneCamera(Background);
        BuildBackdrop();

        var menu = new GameObject("Main Menu").AddComponent<MainMenu>();
        var pagesCanvas = Ui.Canvas("Pages Canvas", DrawLayer.Default);
        var store = Page("Store page", pagesCanvas.transform);
        var home = Page("Home page", pagesCanvas.transform);
        var options = Page("Options page", pagesCanvas.transform);
        StorePageBuilder.Build(store.transform);
        var (play, homeColumn) = BuildHome(home.transform, menu);
        BuildOptions(options.transform);
        Ui.SafeArea(pagesCanvas.transform);

        var nav = BuildPageBar(store, home, options);
        BuildHeader(menu, nav);
        MenuDialogsBuilder.Build(homeColumn);
        var card = MenuDialogsBuilder.BuildPractice();
        menu.practiceButton!.onClick.AddListener(card.open);

        // Keys and pad: the focus starts on the level button; Esc on the shop or the options goes home.
        var homeToggle = nav.home;
        Ui.Scope(menu.gameObject, play, () =>
        {
            if (nav.controller.current != MenuType.HOME) homeToggle.isOn = true;
        }, modal: false);
    }

    /// <summary>The dark background with two soft glows, shared with the start-up scene.</summary>
    public static void BuildBackdrop()
    {
        var bg = Ui.Canvas("Background", DrawLayer.Background);
        var glowA = Ui.Element("Glow A", bg.transform, new Vector2(0.15f, 0.82f), Vector2.Zero, new Vector2(1300, 1300));
        Ui.Image(glowA, SpriteLibrary.softCircle, Color.Hex(0x5B3DF5, 0.20f));
        var glowB = Ui.Element("Glow B", bg.transform, new Vector2(0.92f, 0.3f), Vector2.Zero, new Vector2(1300, 1300));
        Ui.Image(glowB, SpriteLibrary.softCircle, Color.Hex(0x00C2FF, 0.12f));
    }

    /// <summary>The colour symbols in their colours, side by side.</summary>
    public static void SymbolRow(Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var colours = Enum.GetValues<MyColor>();
        float step = size * 1.7f;
        for (int i = 0; i < colours.Length; i++)
        {
            var rt = Ui.Element(colours[i] + " symbol", parent, anchor, position + new Vector2((i - (colours.Length - 1) / 2f) * step, 0), new Vector2(size, size));
            Ui.Image(rt, GameArt.SymbolOf(colours[i]), Palette.current.Of(colours[i]));
        }
    }

    static CanvasGroup Page(string name, Transform parent)
    {
        var rt = Ui.Fill(name, parent);
        return rt.gameObject.AddComponent<CanvasGroup>();
    }

    /// <summary>Space between the blocks of the home page's column.</summary>
    const float HomeSpacing = 36f;

    /// <summary>
    /// The home page is one column centred between the top bar and the page bar: the title, the
    /// totals, the skills, the way into play and the leaderboards stay together on a tall window, and
    /// a block that is hidden (no skill unlocked yet) closes up instead of leaving a hole.
    /// </summary>
    static (Button play, Transform column) BuildHome(Transform page, MainMenu menu)
    {
        var top = new Vector2(0.5f, 1f);
        var centre = new Vector2(0.5f, 0.5f);
        // As tall as the blocks it shows (about 1350 units of the 1550 between the bars in the
        // default window with all of them), and centred between the bars on any window.
        var column = Ui.Element("Home column", page, centre, new Vector2(0, (BarHeight - HeaderHeight) * 0.5f), new Vector2(1080, 1350));
        var stack = column.gameObject.AddComponent<VerticalLayoutGroup>();
        stack.spacing = HomeSpacing;
        stack.fitHeight = true;

        var titleBlock = Ui.Element("Title block", column, top, Vector2.Zero, new Vector2(1080, 230));
        var glow = Ui.Element("Title glow", titleBlock, centre, new Vector2(0, -50), new Vector2(1100, 700));
        Ui.Image(glow, SpriteLibrary.softCircle, Color.Hex(0x7C5CFF, 0.16f));
        Ui.Label("Title", titleBlock, "PRISM SIEGE", 118, top, new Vector2(0, -80), new Vector2(1000, 150), Ui.Ink, bold: true);
        SymbolRow(titleBlock, top, new Vector2(0, -190), 50);

        // Totals: the score of every level played, and the best combo.
        var stats = Ui.Panel("Totals", column, top, Vector2.Zero, new Vector2(940, 210), ChipColor);
        var divider = Ui.Element("Divider", stats.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 140));
        Ui.Image(divider, null, Color.Hex(0x3A4478, 0.8f));
        menu.scoreText = Stat(stats.transform, -235, GameArt.trophy, CoinInk, "TOTAL SCORE");
        menu.maxComboText = BestStat(stats.transform, 235);

        // The skills unlocked so far, with their counts; a locked one is not shown.
        var skills = Ui.Element("Skills", column, top, Vector2.Zero, new Vector2(940, 150));
        var grid = skills.gameObject.AddComponent<GridLayoutGroup>();
        grid.columns = 3;
        grid.cellSize = new Vector2(280, 150);
        grid.spacing = new Vector2(30, 0);
        grid.fitHeight = true;
        (menu.actionSlow, menu.slowCountText) = SkillChip(skills, "Slow", GameArt.slowIcon, Palette.current.blue);
        (menu.actionClear, menu.clearCountText) = SkillChip(skills, "Clear", GameArt.clearIcon, Palette.current.yellow);
        (menu.actionDisable, menu.disableCountText) = SkillChip(skills, "Disable", GameArt.disableIcon, Palette.current.red);

        var note = Ui.Label("No more levels", column, "Every level won! Replay the last one, or go endless.", 36,
            top, Vector2.Zero, new Vector2(960, 60), Ui.AccentWarm, bold: true);
        menu.noMoreLevelsText = note.gameObject;

        var playBlock = Ui.Element("Play block", column, top, Vector2.Zero, new Vector2(1080, 230));
        var playGlow = Ui.Element("Play glow", playBlock, centre, Vector2.Zero, new Vector2(1100, 520));
        Ui.Image(playGlow, SpriteLibrary.softCircle, Color.Hex(0x7C5CFF, 0.35f));
        var play = Ui.Button("Play", playBlock, centre, Vector2.Zero, new Vector2(800, 230), Ui.Accent, "Level: 1", 80, GameArt.play);
        menu.playButtonText = play.transform.Find("Caption")!.gameObject.GetComponent<Text>()!;
        play.onClick.AddListener(menu.play);

        // Practice, endless and the kept runs share the level button's width, endless the larger part
        // in the middle, so the way down from the level button leads to endless.
        var modes = Ui.Element("Play modes", column, top, Vector2.Zero, new Vector2(1080, 150));
        var centre2 = new Vector2(0.5f, 0.5f);
        var endless = Ui.Button("Endless", modes, centre2, new Vector2(0, 0), new Vector2(360, 150), Color.Hex(0x2A3260), "ENDLESS", 42, GameArt.infinity);
        endless.onClick.AddListener(menu.playEndless);
        var practice = Ui.Button("Practice", modes, centre2, new Vector2(-300, 0), new Vector2(200, 150), Color.Hex(0x2A3260), "PRACTICE", 32);
        menu.practiceButton = practice;
        // The kept runs have their own way in: the result card closes too soon to reach its WATCH.
        var kept = Ui.Button("Kept runs", modes, centre2, new Vector2(300, 0), new Vector2(200, 150), Color.Hex(0x2A3260), "REPLAYS", 32);
        kept.onClick.AddListener(static () => Play.RunHooks.openReplays?.Invoke());
        return (play, column);
    }

    static Text Stat(Transform parent, float x, Sprite icon, Color tint, string caption)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var iconRt = Ui.Element(caption + " icon", parent, centre, new Vector2(x - 165, 0), new Vector2(80, 80));
        Ui.Image(iconRt, icon, tint);
        Ui.Label(caption + " caption", parent, caption, 30, centre, new Vector2(x + 45, 42), new Vector2(340, 44), Ui.Muted, TextAlign.Left, bold: true);
        return Ui.Label(caption, parent, "0", 52, centre, new Vector2(x + 45, -25), new Vector2(340, 80), Ui.Ink, TextAlign.Left, bold: true);
    }

    /// <summary>The best combo on one row: "BEST" and "Combo: N" read as one phrase, not as a caption over a label.</summary>
    static Text BestStat(Transform parent, float x)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var iconRt = Ui.Element("BEST icon", parent, centre, new Vector2(x - 195, 0), new Vector2(64, 64));
        Ui.Image(iconRt, GameArt.flame, Ui.AccentWarm);
        Ui.Label("BEST caption", parent, "BEST", 26, centre, new Vector2(x - 112, 0), new Vector2(82, 44), Ui.Muted, TextAlign.Left, bold: true);
        // Room for "Combo: " and four digits.
        return Ui.Label("BEST", parent, "0", 38, centre, new Vector2(x + 78, 0), new Vector2(296, 70), Ui.Ink, TextAlign.Left, bold: true);
    }

    static (GameObject group, Text count) SkillChip(Transform parent, string name, Sprite icon, Color tint)
    {
        var chip = Ui.Panel(name + " group", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 150), ChipColor);
        var disc = Ui.Element("Disc", chip.transform, new Vector2(0, 0.5f), new Vector2(76, 0), new Vector2(100, 100));
        Ui.Image(disc, SpriteLibrary.circle, tint.WithAlpha(0.22f));
        var iconRt = Ui.Element("Icon", disc, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        Ui.Image(iconRt, icon, tint);
        Ui.Label("Name", chip.transform, name.ToUpperInvariant(), 28, new Vector2(0, 0.5f), new Vector2(205, 30), new Vector2(140, 40), Ui.Muted, TextAlign.Left, bold: true);
        // Four digits fit between the disc and the chip's edge.
        var count = Ui.Label("Count", chip.transform, "0", 46, new Vector2(0, 0.5f), new Vector2(205, -22), new Vector2(140, 70), Ui.Ink, TextAlign.Left, bold: true);
        return (chip.gameObject, count);
    }

    static void BuildOptions(Transform page)
    {
        var top = new Vector2(0.5f, 1f);
        Ui.Label("Heading", page, "OPTIONS", 80, top, new Vector2(0, -270), new Vector2(1000, 110), Ui.Ink, bold: true);
        OptionsPageBuilder.Build(page);
    }

    /// <summary>The coin and health counters, the coin counter also opening the shop, and the quit button between them.</summary>
    static void BuildHeader(MainMenu menu, (Toggle store, Toggle home, MenuNavigationController controller) nav)
    {
        var canvas = Ui.Canvas("Header Canvas", DrawLayer.MenuBars);
        var topLeft = new Vector2(0f, 1f);
        var topRight = new Vector2(1f, 1f);

        var coins = Ui.Button("Coins", canvas.transform, topLeft, new Vector2(205, -88), new Vector2(340, 110), BarColor);
        coins.pressedScale = 0.97f;
        var coinIcon = Ui.Element("Coin icon", coins.transform, new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(68, 68));
        Ui.Image(coinIcon, GameArt.coin, Color.white);
        // Between the coin and the "+": room for five digits.
        menu.moneyText = Ui.Label("Money", coins.transform, "0", 44, new Vector2(0, 0.5f), new Vector2(172, 0), new Vector2(160, 80), CoinInk, TextAlign.Left, bold: true);
        var plus = Ui.Element("Plus", coins.transform, new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(64, 64));
        Ui.Image(plus, SpriteLibrary.circle, Color.Hex(0x35E08A));
        var plusIcon = Ui.Element("Plus icon", plus, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        Ui.Image(plusIcon, MenuArt.plus, Background);
        var storeToggle = nav.store;
        coins.onClick.AddListener(() => storeToggle.isOn = true);

        // Between the two counters, on every page: ends the game the way closing its window does.
        var quit = Ui.Button("Quit", canvas.transform, new Vector2(0.5f, 1f), new Vector2(0, -88), new Vector2(230, 110), BarColor, "QUIT", 36);
        quit.pressedScale = 0.97f;
        quit.onClick.AddListener(menu.quit);

        var health = Ui.Panel("Health", canvas.transform, topRight, new Vector2(-205, -88), new Vector2(340, 110), BarColor);
        var heart = Ui.Element("Heart", health.transform, new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(70, 70));
        Ui.Image(heart, GameArt.heart, Palette.current.health);
        menu.healthText = Ui.Label("Health value", health.transform, "0", 56, new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(200, 80), Ui.Ink, TextAlign.Left, bold: true);
        Ui.SafeArea(canvas.transform);
    }

    /// <summary>Three toggles in a group, of which exactly one is on: shop, home, options.</summary>
    static (Toggle store, Toggle home, MenuNavigationController controller) BuildPageBar(CanvasGroup store, CanvasGroup home, CanvasGroup options)
    {
        var canvas = Ui.Canvas("Page Bar Canvas", DrawLayer.MenuBars);
        var bottom = new Vector2(0.5f, 0f);
        // Reaching well below the screen's edge, so only its rounded top shows even when a phone's
        // home bar lifts it.
        var bar = Ui.Panel("Page bar", canvas.transform, bottom, new Vector2(0, BarHeight * 0.5f - 130), new Vector2(1100, BarHeight + 260), BarColor);
        bar.raycastTarget = true;
        var controller = bar.gameObject.AddComponent<MenuNavigationController>();
        controller.elements.Add(new MenuElement(store, MenuType.STORE));
        controller.elements.Add(new MenuElement(home, MenuType.HOME));
        controller.elements.Add(new MenuElement(options, MenuType.OPTIONS));
        var group = bar.gameObject.AddComponent<ToggleGroup>();

        var storeToggle = PageToggle(bar.transform, group, controller, MenuType.STORE, "SHOP", MenuArt.shop, -360);
        var homeToggle = PageToggle(bar.transform, group, controller, MenuType.HOME, "HOME", MenuArt.home, 0);
        PageToggle(bar.transform, group, controller, MenuType.OPTIONS, "OPTIONS", MenuArt.gear, 360);
        Ui.SafeArea(canvas.transform);
        return (storeToggle, homeToggle, controller);
    }

    static Toggle PageToggle(Transform bar, ToggleGroup group, MenuNavigationController controller, MenuType type, string caption, Sprite icon, float x)
    {
        var rt = Ui.Element(caption + " toggle", bar, new Vector2(0.5f, 1f), new Vector2(x, -BarHeight * 0.5f), new Vector2(340, BarHeight - 20));
        Ui.Image(rt, null, Color.clear, raycast: true);
        var highlight = Ui.Element("Highlight", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 160));
        var highlightImage = Ui.Image(highlight, SpriteLibrary.roundedBox, Ui.Accent.WithAlpha(0.3f), sliced: true);
        var iconRt = Ui.Element("Icon", rt, new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(76, 76));
        var iconImage = Ui.Image(iconRt, icon, Ui.Ink);
        Ui.Label("Caption", rt, caption, 30, new Vector2(0.5f, 0.5f), new Vector2(0, -52), new Vector2(300, 40), Ui.Ink, bold: true);

        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = iconImage;
        toggle.graphic = highlightImage;
        // Home is the page shown first; the others join the group switched off.
        toggle.SetIsOnWithoutNotify(type == MenuType.HOME);
        toggle.group = group;
        var element = rt.gameObject.AddComponent<MenuNavigationElement>();
        element.type = type;
        element.controller = controller;
        toggle.onValueChanged.AddListener(element.onClick);
        return toggle;
    }
}
