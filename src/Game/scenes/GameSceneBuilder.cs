using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Skills;
using PrismSiege.Game.Tutorial;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Physics;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using Color = PrismSiege.Platform.Core.Color;
using Timer = PrismSiege.Game.Play.Timer;

namespace PrismSiege.Game.Scenes;

/// <summary>
/// The level scene "Game". Top to bottom: the time bar; the enemies (they slide in from above);
/// the lanes; the player's line with one turret per lane; health, combo and score; the colour
/// buttons; the skill buttons.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>Canvas units from the bottom of the screen to the player's line.</summary>
    public const float PlayerLineHeight = 610f;

    public static readonly Prefab timeBlock = new("time block", () =>
    {
        var go = new GameObject("Time block", null, rect: true);
        var rt = go.rectTransform;
        rt.pivot = new Vector2(0f, 0.5f);
        rt.sizeDelta = new Vector2(TimeBarLength / 4.6f, 40f);
        var img = go.AddComponent<Image>();
        img.sprite = SpriteLibrary.roundedBox;
        img.type = ImageType.Sliced;
        img.raycastTarget = false;
        var look = go.AddComponent<TimeBlockLook>();
        look.block = img;
        var ticks = new GameObject("Ticks", go.transform, rect: true);
        ticks.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        ticks.rectTransform.SetAnchor(0.5f, 0.5f);
        ticks.rectTransform.sizeDelta = new Vector2(80, 40);
        look.ticks = new Image[TimeBlockLook.MaxTicks];
        for (int i = 0; i < TimeBlockLook.MaxTicks; i++)
        {
            var tick = new GameObject("Tick " + i, ticks.transform, rect: true);
            var trt = tick.rectTransform;
            trt.SetAnchor(0.5f, 0.5f);
            trt.sizeDelta = new Vector2(7, 18 + 4 * i);
            var timg = tick.AddComponent<Image>();
            timg.sprite = SpriteLibrary.roundedBox;
            timg.type = ImageType.Sliced;
            timg.raycastTarget = false;
            look.ticks[i] = timg;
        }
        return go;
    });

    const float TimeBarLength = 900f;

    /// <summary>Skill buttons, canvas units from the bottom centre: slow, clear, disable.</summary>
    static readonly Vector2[] skillPositions = { new(-260, 110), new(0, 110), new(260, 110) };
    const float SkillButtonSize = 150f;
    /// <summary>The tutorial hand: narrower than the gap between two colour buttons' key badges.</summary>
    const float HandSize = 120f;

    /// <summary>The marker over a disabled turret; placed on the tutorial overlay canvas at the turret's position.</summary>
    public static readonly Prefab disabledTurret = new("disabled turret", () =>
    {
        var go = new GameObject("Disabled turret", null, rect: true);
        go.rectTransform.sizeDelta = new Vector2(210f, 210f);
        var ring = go.AddComponent<Image>();
        ring.sprite = SpriteLibrary.ring;
        ring.color = Color.Hex(0xFF3B4E, 0.95f);
        ring.raycastTarget = false;
        var cross = new GameObject("Cross", go.transform, rect: true);
        cross.rectTransform.sizeDelta = new Vector2(150f, 150f);
        var crossImage = cross.AddComponent<Image>();
        crossImage.sprite = GameArt.disableIcon;
        crossImage.color = Color.Hex(0xFF3B4E, 0.85f);
        crossImage.raycastTarget = false;
        // Its seconds run down round the ring and stand in figures under it.
        var left = new GameObject("Time left", go.transform, rect: true);
        left.rectTransform.sizeDelta = new Vector2(232f, 232f);
        var leftRing = left.AddComponent<Image>();
        leftRing.sprite = SpriteLibrary.ring;
        leftRing.color = Color.Hex(0xFFB3BC, 0.95f);
        leftRing.type = ImageType.Filled;
        leftRing.fillMethod = FillMethod.Radial360;
        leftRing.raycastTarget = false;
        var secondsRt = new GameObject("Seconds", go.transform, rect: true).rectTransform;
        secondsRt.sizeDelta = new Vector2(160f, 64f);
        secondsRt.anchoredPosition = new Vector2(0f, -150f);
        var plate = secondsRt.gameObject.AddComponent<Image>();
        plate.sprite = SpriteLibrary.roundedBox;
        plate.type = ImageType.Sliced;
        plate.color = Color.Hex(0x0A0D1C, 0.85f);
        plate.raycastTarget = false;
        var seconds = Ui.Label("Value", secondsRt, "12", 44, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160f, 64f), Color.Hex(0xFF8A96), bold: true);
        seconds.raycastTarget = false;
        var mark = go.AddComponent<DisabledMark>();
        mark.ring = leftRing;
        mark.seconds = seconds;
        return go;
    });

    public static void Build()
    {
        GameSetup.EnsureLongLivedObjects();
        // Seeded and taped from here: what the level does next is repeated exactly by its replay.
        RunHooks.levelBuilding?.Invoke();
        new GameObject("Level gone").AddComponent<LevelGone>();

        Ui.SceneCamera(Color.Hex(0x0A0D1C));

        BuildBackground();

        var bulletsHolder = new GameObject(Global.bulletsHolderObjectName);
        var laserGo = new GameObject("Laser");
        var line = laserGo.AddComponent<LineRenderer>();
        line.startWidth = 0.11f;
        line.sortingOrder = DrawLayer.Laser;
        var laser = laserGo.AddComponent<Laser>();

        var skills = new GameObject("Skills");
        skills.AddComponent<ShakeCamera>();
        var specialSkills = skills.AddComponent<SpecialSkills>();

        var controllerGo = new GameObject("GameController");
        var gc = controllerGo.AddComponent<GameController>();
        gc.redBulletColor = Palette.current.red;
        gc.blueBulletColor = Palette.current.blue;
        gc.yellowBulletColor = Palette.current.yellow;
        gc.greenBulletColor = Palette.current.green;
        gc.bulletsHolder = bulletsHolder.transform;
        gc.laser = laser;
        gc.disablePrefab = disabledTurret;
        var tutorial = controllerGo.AddComponent<TutorialManager>();
        tutorial.noTutorial = new TutorialEntity(TutorialPart.NO_TUTORIAL, "");
        gc.tutorialManager = tutorial;

        var handler = controllerGo.AddComponent<CanvasGameHandler>();
        gc.gameCanvas = handler;
        BuildTimeBar(handler);
        BuildHud(handler);
        BuildPlayerCanvas(gc, handler, specialSkills);
        BuildTutorialOverlay(gc);
        BuildEffects(handler);
        FeedbackBuilder.Build(gc, gc.playerCanvas);
        BuildSkillsAtWork(skills.AddComponent<SkillAtWork>(), gc.playerCanvas);
        LevelKeyboard.Add(gc);
        RunHooks.levelBuilt?.Invoke();
        Prewarm();
    }

    /// <summary>The level pays for its first bullets and effects now, not in its first seconds of play.</summary>
    static void Prewarm()
    {
        var world = World.current;
        foreach (var bullet in Templates.bullets.Values) world.Prewarm(bullet, 24);
        world.Prewarm(Effects.bulletBurst, 16);
        world.Prewarm(Effects.muzzleFlash, 8);
    }

    /// <summary>
    /// The soft glows behind the level: world sprites laid out 1080 units across, scaled to span
    /// the width the camera shows whatever the screen's shape.
    /// </summary>
    static void BuildBackground()
    {
        var bg = new GameObject("Backdrop");
        bg.AddComponent<Fitting.WidthScale>();
        float across = Canvas.referenceWidth, high = Canvas.ReferenceHeight;
        Glow(bg.transform, "Glow A", new Vector2((0.15f - 0.5f) * across, (0.8f - 0.5f) * high), 1100, Color.Hex(0x5B3DF5, 0.16f));
        Glow(bg.transform, "Glow B", new Vector2((0.9f - 0.5f) * across, (0.35f - 0.5f) * high), 1200, Color.Hex(0x00C2FF, 0.10f));
    }

    static void Glow(Transform parent, string name, Vector2 at, float size, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(at, 0f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteLibrary.softCircle;
        sr.size = new Vector2(size, size);
        sr.color = color;
        sr.sortingOrder = DrawLayer.Background;
    }

    static void BuildTimeBar(CanvasGameHandler handler)
    {
        // The canvases a tutorial step lifts rest at the default order; it sends them back there.
        var canvas = Ui.Canvas("Time Canvas", DrawLayer.Default);
        handler.timeCanvas = canvas;
        var top = new Vector2(0.5f, 1f);
        Ui.Panel("Time bar frame", canvas.transform, top, new Vector2(0, -70), new Vector2(TimeBarLength + 36, 64), Color.Hex(0x141A34, 0.95f));
        var holder = Ui.Element("Time blocks", canvas.transform, top, new Vector2(0, -70), new Vector2(TimeBarLength, 40));
        holder.gameObject.AddComponent<HorizontalLayoutGroup>();
        var pointer = Ui.Element("Time pointer", holder, new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var marker = Ui.Element("Time marker", canvas.transform, top, new Vector2(0, -70), new Vector2(14, 78));
        Ui.Image(marker, SpriteLibrary.roundedBox, Color.white, sliced: true);
        marker.gameObject.AddComponent<FollowWorldX>().target = pointer;

        var timer = canvas.gameObject.AddComponent<Timer>();
        timer.uiHolder = holder.gameObject;
        timer.blockPrefab = timeBlock;
        timer.timePointer = pointer.gameObject;

        var title = Ui.Label("Level title", canvas.transform, "", 40, top, new Vector2(0, -140), new Vector2(600, 50), Ui.Muted);
        var levelTitle = title.gameObject.AddComponent<LevelTitle>();
        Ui.SafeArea(canvas.transform);
        BuildLevelCard(levelTitle);
    }

    /// <summary>The card naming the level as it starts, in the middle of the board.</summary>
    static void BuildLevelCard(LevelTitle title)
    {
        var canvas = Ui.Canvas("Level card", DrawLayer.LevelCard);
        var card = Ui.Element("Card", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(820, 300));
        var group = card.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        Ui.Image(card, SpriteLibrary.roundedBox, Ui.PanelEdge, sliced: true);
        var inner = Ui.Fill("Inner", card, 5);
        Ui.Image(inner, SpriteLibrary.roundedBox, Color.Hex(0x161C3A, 0.97f), sliced: true);
        title.cardNumber = Ui.Label("Number", card, "", 44, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(760, 60), Ui.Muted, bold: true);
        title.cardName = Ui.Label("Name", card, "", 82, new Vector2(0.5f, 0.5f), new Vector2(0, -35), new Vector2(780, 110), Ui.Ink, bold: true);
        title.card = group;
        card.gameObject.SetActive(false);
        Ui.SafeArea(canvas.transform);
    }

    static void BuildHud(CanvasGameHandler handler)
    {
        var healthCanvas = Ui.Canvas("Health Canvas", DrawLayer.Default);
        handler.healthCanvas = healthCanvas;
        var bottomLeft = new Vector2(0f, 0f);
        var row = PlayerLineHeight - 95f;
        var heart = Ui.Element("Heart", healthCanvas.transform, bottomLeft, new Vector2(70, row), new Vector2(64, 64));
        Ui.Image(heart, GameArt.heart, Palette.current.health);
        var barBack = Ui.Element("Health bar back", healthCanvas.transform, bottomLeft, new Vector2(120, row), new Vector2(300, 34), new Vector2(0, 0.5f));
        Ui.Image(barBack, SpriteLibrary.roundedBox, Color.Hex(0x242B4D), sliced: true);
        var barFill = Ui.Element("Health bar", barBack, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(300, 34), new Vector2(0, 0.5f));
        var fill = Ui.Image(barFill, null, Palette.current.health);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        var healthBar = barFill.gameObject.AddComponent<HealthBar>();
        healthBar.barImage = fill;
        handler.healthText = Ui.Label("Health", healthCanvas.transform, "", 44, bottomLeft, new Vector2(500, row), new Vector2(110, 60), Ui.Ink, TextAlign.Left, bold: true);

        var hud = Ui.Canvas("Score Canvas", DrawLayer.Default);
        var bottomRight = new Vector2(1f, 0f);
        // Each number starts just right of its icon and grows rightwards: four digits of combo and
        // five of score fit before the next thing along.
        var comboIcon = Ui.Element("Combo icon", hud.transform, bottomRight, new Vector2(-440, row), new Vector2(52, 52));
        Ui.Image(comboIcon, GameArt.flame, Ui.AccentWarm);
        handler.comboText = Ui.Label("Combo", hud.transform, "0", 46, bottomRight, new Vector2(-332, row), new Vector2(140, 70), Ui.AccentWarm, TextAlign.Left, bold: true);
        // A hit swells the combo: from its left edge, rightwards, never over its icon, and no wider
        // than the room before the score's icon.
        var comboBox = handler.comboText.gameObject.rectTransform;
        comboBox.pivot = new Vector2(0f, 0.5f);
        comboBox.anchoredPosition = new Vector2(-332 - 70, row);
        var scoreIcon = Ui.Element("Score icon", hud.transform, bottomRight, new Vector2(-225, row), new Vector2(52, 52));
        handler.comboRoom = (-225 - 26 - 8) - (-332 - 70);
        Ui.Image(scoreIcon, GameArt.trophy, Color.Hex(0xFFD36B));
        handler.scoreText = Ui.Label("Score", hud.transform, "0", 44, bottomRight, new Vector2(-105, row), new Vector2(170, 60), Ui.Ink, TextAlign.Left, bold: true);
        Ui.SafeArea(healthCanvas.transform);
        Ui.SafeArea(hud.transform);
    }

    static Player BuildPlayerCanvas(GameController gc, CanvasGameHandler handler, SpecialSkills skills)
    {
        var canvas = Ui.Canvas("Player Canvas", DrawLayer.Default);
        var cp = canvas.gameObject.AddComponent<CanvasPlayer>();
        gc.playerCanvas = cp;
        var bottom = new Vector2(0.5f, 0f);

        // The panel lies under everything of the player's side, the health and score labels included.
        var panelCanvas = Ui.Canvas("Panel Canvas", DrawLayer.ControlPanel);
        // It reaches below the screen's edge, so a phone's home bar that lifts it leaves no gap under it.
        const float below = 300f;
        var panel = Ui.Element("Control panel", panelCanvas.transform, bottom, new Vector2(0, (PlayerLineHeight - below) * 0.5f), new Vector2(1080, PlayerLineHeight + below));
        Ui.Image(panel, SpriteLibrary.roundedBox, Color.Hex(0x111631), sliced: true);
        cp.playerControlPanel = panel.gameObject;

        // Turrets sit behind the panel and rise over the player's line when their lane opens.
        var turretCanvas = Ui.Canvas("Turret Canvas", DrawLayer.Turrets);
        var turretRow = Ui.Element("Turrets", turretCanvas.transform, bottom, new Vector2(0, PlayerLineHeight), new Vector2(1080, 10));
        for (int i = 0; i < Lanes.Count; i++)
        {
            var t = Ui.Element("Turret " + i, turretRow, new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(56, 96));
            Ui.Image(t, GameArt.turret, Color.Hex(0xC9D3F5));
            gc.turrets.Add(t.gameObject);
        }

        var lineRt = Ui.Element("Player line", canvas.transform, bottom, new Vector2(0, PlayerLineHeight), new Vector2(1080, 12));
        Ui.Image(lineRt, SpriteLibrary.roundedBox, Color.Hex(0x59F0FF, 0.9f), sliced: true);
        cp.shredderVisible = lineRt.gameObject;
        var shredderRt = Ui.Element("Shredder", canvas.transform, bottom, new Vector2(0, PlayerLineHeight - 30), new Vector2(1400, 60));
        var box = shredderRt.gameObject.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(1400, 60);
        cp.shredder = shredderRt.gameObject.AddComponent<PlayerShredder>();

        var player = canvas.gameObject.AddComponent<Player>();
        player.canvasGameHandler = handler;
        float bw = 240, gap = 12, by = 315;
        float x0 = -(bw * 1.5f + gap * 1.5f);
        player.redButton = cp.colorRed = ColourButton(canvas.transform, MyColor.Red, new Vector2(x0, by), bw);
        player.blueButton = cp.colorBlue = ColourButton(canvas.transform, MyColor.Blue, new Vector2(x0 + (bw + gap), by), bw);
        player.yellowButton = cp.colorYellow = ColourButton(canvas.transform, MyColor.Yellow, new Vector2(x0 + 2 * (bw + gap), by), bw);
        player.greenButton = cp.colorGreen = ColourButton(canvas.transform, MyColor.Green, new Vector2(x0 + 3 * (bw + gap), by), bw);

        cp.lockedActionSkill = GameArt.lockIcon;
        cp.actionSlow = SkillButton(canvas.transform, "Slow", GameArt.slowIcon, skillPositions[0], out skills.slowCooldown, out skills.slowCountText);
        cp.actionClear = SkillButton(canvas.transform, "Clear", GameArt.clearIcon, skillPositions[1], out skills.clearCooldown, out skills.clearCountText);
        cp.actionDisable = SkillButton(canvas.transform, "Disable", GameArt.disableIcon, skillPositions[2], out skills.disableCooldown, out skills.disableCountText);
        var note = Ui.Panel("Endless skills note", canvas.transform, new Vector2(0.5f, 0f), new Vector2(0, skillPositions[0].Y), new Vector2(900, 140), Color.Hex(0x1A2040, 0.97f));
        note.raycastTarget = true;
        Ui.Label("Why", note.transform, "No skills in endless mode:\nthey open only in the campaign's levels.", 36,
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 120), Ui.Muted, bold: true).gameObject.AddComponent<Fitting.FollowsTextSize>();
        note.gameObject.SetActive(false);
        cp.endlessSkillsNote = note.gameObject;
        cp.actionSlow.button.onClick.AddListener(skills.slowEnemiesAndBullets);
        cp.actionClear.button.onClick.AddListener(skills.clearButtonClicked);
        cp.actionDisable.button.onClick.AddListener(skills.disableRandomEnemy);
        Ui.SafeArea(canvas.transform);
        Ui.SafeArea(panelCanvas.transform);
        Ui.SafeArea(turretCanvas.transform);
        return player;
    }

    static Button ColourButton(Transform parent, MyColor colour, Vector2 position, float width)
    {
        var c = Palette.current.Of(colour);
        var rt = Ui.Element(colour + " button", parent, new Vector2(0.5f, 0f), position, new Vector2(width, 230));
        var img = Ui.Image(rt, SpriteLibrary.roundedBox, c, sliced: true, raycast: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var symbol = Ui.Element("Symbol", rt, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(96, 96));
        Ui.Image(symbol, GameArt.SymbolOf(colour), Color.Hex(0x0A0D1C, 0.6f));
        return button;
    }

    static SpecialSkill SkillButton(Transform parent, string name, Sprite icon, Vector2 position,
        out SkillCooldown cooldownOverlay, out Text countText)
    {
        var rt = Ui.Element(name + " skill", parent, new Vector2(0.5f, 0f), position, new Vector2(SkillButtonSize, SkillButtonSize));
        Ui.Image(rt, SpriteLibrary.circle, Color.Hex(0x2C3570), raycast: true);
        var button = rt.gameObject.AddComponent<Button>();
        // The icon is the button's picture, so a locked skill shows the lock in its place.
        var iconRt = Ui.Element("Icon", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        button.targetGraphic = Ui.Image(iconRt, icon, Ui.Ink);
        var cooldown = Ui.Element("Cooldown", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        var cdImage = Ui.Image(cooldown, SpriteLibrary.circle, new Color(0, 0, 0, 0.6f));
        cdImage.type = ImageType.Filled;
        cdImage.fillMethod = FillMethod.Radial360;
        cdImage.fillAmount = 0f;
        cooldownOverlay = cooldown.gameObject.AddComponent<SkillCooldown>();
        cooldownOverlay.imageCooldown = cdImage;
        // A pill rather than a disc: the count may have four digits.
        var count = Ui.Element("Count", rt, new Vector2(1f, 1f), new Vector2(-4, -10), new Vector2(104, 50));
        Ui.Image(count, SpriteLibrary.roundedBox, Ui.Accent, sliced: true);
        countText = Ui.Label("Value", count, "0", 30, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 50), Ui.Ink, bold: true);
        var skill = rt.gameObject.AddComponent<SpecialSkill>();
        skill.button = button;
        skill.countPanel = count.gameObject;
        return skill;
    }

    /// <summary>
    /// The tutorial overlay: a dimming layer over the whole screen with the message in it, and a
    /// hand over each skill button. The hands have their own canvas above what a step lifts.
    /// </summary>
    static void BuildTutorialOverlay(GameController gc)
    {
        var canvas = Ui.Canvas("Tutorial Canvas", DrawLayer.TutorialOverlay);
        var overlay = canvas.gameObject.AddComponent<CanvasTutorialHandler>();
        gc.tutorialCanvas = overlay;

        var panel = Ui.Fill("Tutorial panel", canvas.transform);
        Ui.Image(panel, null, new Color(0.01f, 0.02f, 0.06f, 0.74f), raycast: true);
        overlay.panelObject = panel.gameObject;
        // The message panel only marks the height the message sits at; the box inside it pops in
        // about its own centre, so the pop-in does not shift where the message ends up.
        var message = Ui.Element("Message panel", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 340));
        overlay.messagePanel = message.gameObject;
        var box = Ui.Fill("Message box", message);
        overlay.dialogAlone = box.gameObject;
        Ui.Image(box, SpriteLibrary.roundedBox, Ui.PanelEdge, sliced: true);
        var inner = Ui.Fill("Inner", box, 5);
        Ui.Image(inner, SpriteLibrary.roundedBox, Color.Hex(0x161C3A, 0.98f), sliced: true);
        overlay.text = Ui.Label("Message", box, "", 42, new Vector2(0.5f, 1f), new Vector2(0, -115), new Vector2(920, 190), Ui.Ink);
        overlay.text.gameObject.AddComponent<Fitting.FollowsTextSize>();
        // A larger text takes a line more: the box and the message's room grow with it.
        message.gameObject.AddComponent<Fitting.GrowsWithTextSize>().growth = 500;
        var room = overlay.text.gameObject.AddComponent<Fitting.GrowsWithTextSize>();
        room.growth = 500;
        room.keepTop = true;
        overlay.button = Ui.Button("OK button", box, new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(260, 90), Ui.Accent, "OK", 46);

        var hands = Ui.Canvas("Hands", DrawLayer.TutorialHands, panel);
        overlay.slowHand = Hand(hands.transform, "Slow hand", skillPositions[0]);
        overlay.clearHand = Hand(hands.transform, "Clear hand", skillPositions[1]);
        overlay.disableHand = Hand(hands.transform, "Disable hand", skillPositions[2]);
        // The hands point at the skill buttons, which keep to the safe area.
        Ui.SafeArea(hands.transform);

        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// A hand straight above a skill button, pointing down at it: in the gap between the key badges
    /// of the two colour buttons over it, so it hides neither.
    /// </summary>
    static Image Hand(Transform parent, string name, Vector2 button)
    {
        var rt = Ui.Element(name, parent, new Vector2(0.5f, 0f), button + new Vector2(-8, SkillButtonSize / 2 + 15 + HandSize / 2), new Vector2(HandSize, HandSize));
        // The picture points up; a half turn points it down.
        rt.localRotation = 180f;
        var img = Ui.Image(rt, GameArt.hand, Color.Hex(0xFFE08A));
        var nudge = rt.gameObject.AddComponent<PointingHand>();
        nudge.reach = 14f;
        nudge.direction = new Vector2(0f, -1f);
        rt.gameObject.SetActive(false);
        return img;
    }

    /// <summary>The slow's cool tint over the board and its ring round the button; the clear's sweep.</summary>
    static void BuildSkillsAtWork(SkillAtWork atWork, CanvasPlayer cp)
    {
        var canvas = Ui.Canvas("Skills at work", DrawLayer.SkillEffects);
        var tint = Ui.Fill("Slow tint", canvas.transform);
        tint.Stretch(0, PlayerLineHeight, 0, 0);
        atWork.slowTint = Ui.Image(tint, null, Color.Hex(0x4FB8FF, 0.13f));
        var ringRt = Ui.Element("Slow time", cp.actionSlow.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SkillButtonSize + 34, SkillButtonSize + 34));
        var ring = Ui.Image(ringRt, SpriteLibrary.ring, Color.Hex(0x7FDBFF));
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        atWork.slowRing = ring;
        var sweep = Ui.Element("Clear sweep", canvas.transform, new Vector2(0.5f, 0f), new Vector2(0, PlayerLineHeight), new Vector2(1080, 190));
        atWork.sweep = sweep;
        atWork.sweepImage = Ui.Image(sweep, SpriteLibrary.softCircle, Color.Hex(0xE9FBFF, 0.85f));
        atWork.sweepFrom = PlayerLineHeight;
        atWork.sweepTo = 1750f;
    }

    static void BuildEffects(CanvasGameHandler handler)
    {
        var fx = Ui.Canvas("Effects Canvas", DrawLayer.Effects);
        var red = Ui.Fill("Red splash", fx.transform);
        var redImage = Ui.Image(red, GameArt.vignette, Color.Hex(0xFF1E3C, 0.8f));
        red.gameObject.AddComponent<RedSplash>().img = redImage;
        var dark = Ui.Fill("Dark panel", fx.transform);
        handler.darkPanel = Ui.Image(dark, null, new Color(0.02f, 0.02f, 0.05f, 0f), raycast: true);
        dark.gameObject.SetActive(false);
    }
}
