/*
 * Plays a named screen on a headless host until it shows a certain state, then checks the boxes of
 * the last drawn frame. Show carries out the clicks, key presses and waits for a name and returns
 * the host; Faults measures the texts in that host's draw list against their rectangles and the
 * pictures around them, then passes the same boxes to Relations, which looks at dialogs, hands and
 * strips. Both add readable sentences to one list, and an empty list is a pass. Settings, key
 * bindings and the running game are reached through static members, so the order of steps within a
 * case matters.
 */
using System.Numerics;
using PrismSiege.Desktop;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using static PrismSiege.Tests.LevelRig;
using Rect = PrismSiege.Platform.Core.Rect;

namespace PrismSiege.Tests;

/// <summary>
/// Every text a screen draws, measured with the window's own fonts and line breaking, against the
/// boxes of the draw list: it stays inside its rectangle (no wrapping out of it), inside the picture
/// it sits on (a pill, a badge, a button), and clear of the pictures beside it (an icon, a "+").
/// Screens are filled with the largest values a player reaches.
/// </summary>
public class TextFitTests
{
    /// <summary>A player far into the game: five-digit coins, four-digit combo and skill counts.</summary>
    static readonly Dictionary<string, int> veteran = new()
    {
        [Prefs.MONEY] = 98765, [Prefs.MAX_COMBO] = 1234, [Prefs.SCORE] = 9876543, [Prefs.NEXT_LEVEL_INDEX] = 6,
        [Prefs.SLOW_COUNT] = 9999, [Prefs.CLEAR_COUNT] = 8888, [Prefs.DISABLE_COUNT] = 7777, [Prefs.HEALTH] = 150,
    };

    /// <summary>
    /// The names are also the switch keys of Show, which reads meaning from parts of them: an
    /// ending "larger" asks for text size 2, a start of "endless" for the endless mode. A name
    /// added here needs a case there, or Show ends in its ArgumentException.
    /// </summary>
    public static IEnumerable<object[]> Screens() => new[]
    {
        "home of a new player", "home of a veteran", "shop, too few coins", "shop, too few coins, text larger", "options, a key being rebound",
        "options, text larger", "reset question", "assists card", "consent, policy not accepted",
        "level of a veteran", "level, text larger", "level, long key names, text larger", "pause card", "first tutorial step", "wrong colour in the first step", "first tutorial step, text larger", "endless level", "endless level, text larger", "level, a three-digit combo swelling",
        "a wrong press", "slow tutorial step", "disable tutorial step", "practice from 10 s", "result of a recorded run", "replay paused",
    }.Select(s => new object[] { s });

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void EveryTextFitsItsBoxAndKeepsClearOfItsNeighbours(string screen)
    {
        using var measure = TextMeasure.Load();
        Assert.True(measure != null, "the game's font is missing from content/fonts");
        var host = Show(screen);
        var faults = Faults(host.lastDrawList!, measure!);
        // The faults are joined into one message, so a single failing run shows everything wrong
        // on that screen and not just the first text.
        Assert.True(faults.Count == 0, screen + ":\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// A card over a screen hides it: the dimming lets the screen show through, the card's box does not.
    /// </summary>
    [Theory]
    [InlineData("reset question", "Reset question")]
    [InlineData("assists card", "Assists card")]
    [InlineData("pause card", "Pause card")]
    [InlineData("consent, policy not accepted", "Consent")]
    public void ADialogsBoxIsOpaqueOverItsDimming(string screen, string dialog)
    {
        var host = Show(screen);
        var list = host.lastDrawList!;
        int boxes = 0;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list.Sorted(i);
            // Other objects may be named "Box" too, so an ancestor's name has to place this one in
            // the dialog asked for.
            if (c.source is not Graphic g || g.gameObject.name != "Box" || !Under(g.transform, dialog)) continue;
            boxes++;
            Assert.True(c.color.a >= 0.999f, screen + ": the box is drawn at alpha " + c.color.a);
        }
        // Without this count the test would pass on a screen where the dialog never opened or its
        // box was renamed, because the loop would have checked nothing.
        Assert.True(boxes > 0, screen + ": no box of " + dialog + " drawn");
    }

    /// <summary>
    /// Walks from t itself up to the root and matches the start of a name, unlike IsUnder, which
    /// looks for one particular object.
    /// </summary>
    static bool Under(Transform t, string name)
    {
        for (var up = t; up != null; up = up.parent) if (up.gameObject.name.StartsWith(name, StringComparison.Ordinal)) return true;
        return false;
    }

    [SkippableFact]
    public void TheCheckSeesAWrappedCountAndALabelRunningIntoItsIcon()
    {
        // The faults the check is for, built on purpose: a four-digit count in a small disc, and a
        // long number that runs from its label's box into the icon beside it.
        using var measure = TextMeasure.Load();
        Assert.True(measure != null, "the game's font is missing from content/fonts");
        var rig = new UiRig();
        var disc = rig.Element("Disc", 0, 0, 60, 60);
        disc.AddComponent<Image>().sprite = SpriteLibrary.circle;
        // Four digits at size 34 get a rectangle only 60 units wide. The measured block has to
        // come out more than one unit too large in width or height for Faults to report it.
        Ui.Label("Count", disc.transform, "9999", 34, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var icon = rig.Element("Icon", -150, 300, 52, 52);
        icon.AddComponent<Image>().sprite = SpriteLibrary.circle;
        // The label is placed at x = -120 and the icon at x = -150, both at y = 300. With 200
        // units of width against the icon's 52, the digits reach across the icon's edge without
        // lying wholly inside it, which is what Faults calls running into it.
        Ui.Label("Combo", rig.canvas.transform, "1234", 52, new Vector2(0.5f, 0.5f), new Vector2(-120, 300), new Vector2(200, 70));
        var faults = Faults(rig.Frame(), measure!);
        Assert.Contains(faults, f => f.StartsWith("\"9999\"") && f.Contains("its rectangle"));
        Assert.Contains(faults, f => f.StartsWith("\"1234\"") && f.Contains("runs into Icon"));
    }

    /// <summary>
    /// Brings the game to the named state and returns the host whose last frame shows it. Several
    /// cases assert on the way that the state was reached, since measuring the wrong screen could
    /// pass without testing anything.
    /// </summary>
    static HeadlessHost Show(string screen)
    {
        switch (screen)
        {
            case "home of a new player":
                return Menu(new());
            case "home of a veteran":
                return Menu(veteran);
            case "shop, too few coins":
            case "shop, too few coins, text larger":
            {
                // The dictionary is copied before the money is set to 3, so the shared veteran
                // values stay as they are for the other cases.
                var host = Menu(new(veteran) { [Prefs.MONEY] = 3 });
                if (screen.EndsWith("larger")) UserSettings.textSize = 2;
                MenuRig.Navigation.onClick(MenuType.STORE);
                host.Advance(0.4f);
                // First throws when no product active in the hierarchy has a zero-length id, so
                // the case stops here instead of measuring a shop without its message.
                EngineObject.FindObjectsOfType<ProductObject>().First(p => p.gameObject.activeInHierarchy && p.product.id.Length == 0).onClick();
                host.Advance(0.6f);
                return host;
            }
            case "options, a key being rebound":
            case "options, text larger":
            {
                var host = Menu(veteran);
                MenuRig.Navigation.onClick(MenuType.OPTIONS);
                host.Advance(0.4f);
                if (screen.EndsWith("rebound")) Seen.Click(host, "Disable binding 1");
                if (screen.EndsWith("larger"))
                {
                    // The options' own button: normal, large, larger, kept in the options.
                    Seen.Click(host, "Text size");
                    // A frame runs after each click. Two clicks take the stored size from 0 to 2,
                    // and both the button's text and the stored number are checked before anything
                    // is measured.
                    host.Step();
                    Seen.Click(host, "Text size");
                    host.Step();
                    Assert.Contains("Text: Larger", Seen.Texts(host));
                    Assert.Equal(2, UserSettings.Store.GetInt("textSize", 0));
                }
                host.Step(2);
                return host;
            }
            case "reset question":
            {
                var host = Menu(veteran);
                MenuRig.Navigation.onClick(MenuType.OPTIONS);
                host.Advance(0.4f);
                Seen.Click(host, "Reset progress");
                host.Step(2);
                return host;
            }
            case "assists card":
            {
                var host = Menu(veteran);
                MenuRig.Navigation.onClick(MenuType.OPTIONS);
                host.Advance(0.4f);
                Seen.Click(host, "Assists");
                host.Step(2);
                return host;
            }
            case "consent, policy not accepted":
            {
                var host = Menu(veteran);
                MenuRig.Navigation.onClick(MenuType.OPTIONS);
                host.Advance(0.4f);
                EngineObject.FindObjectOfType<Options>()!.showConsent();
                host.Advance(0.6f);
                return host;
            }
            case "level of a veteran":
            case "level, text larger":
            case "level, long key names, text larger":
            case "pause card":
            case "endless level":
            case "endless level, text larger":
            {
                // The size is set before Start, and the store holding it is handed to the boot
                // below, so the level is built with the larger text from its first frame.
                if (screen.EndsWith("larger")) UserSettings.textSize = 2;
                if (screen.Contains("long key names"))
                {
                    // Set reports whether the key was taken. A refused binding would leave a
                    // shorter key name on the badge and make this case easier than its name says.
                    Assert.True(KeyBindings.Set(GameAction.Red, KeyCode.LeftShift));
                    Assert.True(KeyBindings.Set(GameAction.Clear, KeyCode.Backspace));
                    Assert.True(KeyBindings.Set(GameAction.Slow, KeyCode.RightControl));
                }
                // Read into a local before Start, so the boot receives the very store that the
                // text size and bindings above were written to, whatever the static property
                // returns while the game starts.
                var options = UserSettings.Store;
                var host = Start(Shipped, endless: screen.StartsWith("endless"), levelIndex: 8, quietEnemies: true, boot: c => c.options = options);
                // These values are there for their width: at least 9999 is added to each skill
                // count, beside a four-digit combo and a five-digit score. The 1.5 s that follow
                // let the level draw them.
                Prefs.instance!.addSlow(9999);
                Prefs.instance.addClear(9999);
                Prefs.instance.addDisable(9999);
                ThePlayer.combo.Value = 1234;
                ThePlayer.score.Value = 99999;
                host.Advance(1.5f);
                if (screen == "pause card") { host.PressKey(KeyCode.Escape); host.Advance(0.5f); }
                return host;
            }
            case "a wrong press":
            {
                var host = Start(Shipped, levelIndex: 8, quietEnemies: true);
                host.Advance(1.5f);
                ThePlayer.shot(MyColor.Yellow); // nothing on the board: a wrong press
                // Three tenths of the mark's time is also early enough for it to be on screen
                // still, which the next assertion confirms by finding the damage text.
                host.Advance(HitFeedback.MissTime * 0.3f); // past the mark's pop
                Assert.Contains("-" + Global.dmgOnMistake, Seen.Texts(host));
                return host;
            }
            case "slow tutorial step":
            case "disable tutorial step":
            {
                var host = Start(Shipped, levelIndex: screen.StartsWith("slow") ? 1 : 3);
                // The hand appears at a moment the level decides, so the frames run until it is
                // active, for at most 30 s. If it never comes, the message lists the texts shown
                // instead.
                Assert.True(host.RunUntil(() => (screen.StartsWith("slow") ? Overlay.slowHand : Overlay.disableHand).gameObject.activeInHierarchy, 30f),
                    "no hand; the frame shows: " + string.Join(" | ", Seen.Texts(host)));
                host.Advance(0.6f); // the hand nudged down as far as it goes
                return host;
            }
            case "practice from 10 s":
            {
                var host = Menu(veteran);
                var card = EngineObject.FindObjectOfType<PracticeCard>()!;
                card.open();
                card.changeStart(2);
                card.start();
                host.Step();
                // The host is read again after the step, because the practice run is drawn by the
                // current boot's host and not by the menu's host used so far. The text "from 10 s"
                // then proves that changeStart(2) took effect.
                host = Game.Boot.GameBoot.current!.host!;
                host.Advance(0.5f);
                Assert.Contains(Seen.Texts(host), t => t.Contains("from 10 s", StringComparison.Ordinal));
                return host;
            }
            case "result of a recorded run":
            case "replay paused":
            {
                ReplayTests.RecordALevel(seed: 9);
                var host = Game.Boot.GameBoot.current!.host!;
                // The run has to end and its result card has to offer the watch button before
                // either case can go on; both the card and the button are waited for.
                Assert.True(host.RunUntil(() => EngineObject.FindObjectOfType<LevelFeedback>() is { isShowed: true } r && r.watchButton!.gameObject.activeInHierarchy, 30f));
                host.Advance(0.6f);
                if (screen.StartsWith("result")) return host;
                EngineObject.FindObjectOfType<LevelFeedback>()!.watchButton!.Click();
                host.Step();
                // Watching the replay is measured on the current boot's host, so it is fetched
                // anew before Space is pressed. Pressing it on the result's host would not pause
                // what is measured.
                host = Game.Boot.GameBoot.current!.host!;
                host.Advance(1f);
                host.PressKey(KeyCode.Space);
                host.Step(2);
                Assert.Contains(Seen.Texts(host), t => t.StartsWith("PAUSED", StringComparison.Ordinal));
                return host;
            }
            case "level, a three-digit combo swelling":
            {
                var host = Start(Shipped, levelIndex: 8, quietEnemies: true);
                host.Advance(1.5f);
                // Quick hits: each swells the number further, from where the last one left it.
                for (int v = 120; v < 128; v++)
                {
                    ThePlayer.combo.Value = v;
                    host.Step(4);
                }
                // Makes sure the number really is swollen when it is measured. At its normal scale
                // it takes less room, and the case would say little about the fit.
                Assert.True(Gc.gameCanvas.comboText.transform.localScale.X > 1.3f);
                return host;
            }
            case "first tutorial step":
            case "wrong colour in the first step":
            case "first tutorial step, text larger":
            {
                if (screen.EndsWith("larger")) UserSettings.textSize = 2;
                var host = Start(Shipped, levelIndex: 0);
                Assert.True(host.RunUntil(() => Overlay.isShowed, 5f));
                host.Advance(0.4f);
                Overlay.button.Click();
                // The first overlay is dismissed by its button and the next one has none, so an
                // inactive button tells the two apart. Waiting for isShowed alone could stop at
                // the overlay just clicked.
                Assert.True(host.RunUntil(() => Overlay.isShowed && !Overlay.button.gameObject.activeSelf, 5f));
                host.Advance(0.4f);
                if (screen.StartsWith("wrong"))
                {
                    var front = Tutorial.getBasicControlBullet()!;
                    // Picks a colour that differs from the front bullet's: Blue against a red one,
                    // Red against one of any other colour. The single step afterwards draws the
                    // frame right after the wrong shot.
                    ThePlayer.shot(front.color == MyColor.Red ? MyColor.Blue : MyColor.Red);
                    host.Step();
                }
                return host;
            }
        }
        throw new ArgumentException(screen);
    }

    static HeadlessHost Menu(Dictionary<string, int> saved)
    {
        var host = MenuRig.Start(Shipped, saved);
        host.Advance(1f); // the counters run up to their values
        return host;
    }

    /// <summary>The world box of a command's rectangle, or of a part of it given in its object space.</summary>
    static Rect WorldBox(in DrawCommand c, Rect r)
    {
        // The four corners are transformed and their extremes taken, so flipped axes still give a
        // positive size. For a turned rectangle the result is the upright box around it: a 1 x 1
        // square at 45 degrees gives about 1.41 x 1.41.
        var m = c.matrix;
        Span<Vector2> p = stackalloc Vector2[]
        {
            Vector2.Transform(new Vector2(r.xMin, r.yMin), m), Vector2.Transform(new Vector2(r.xMax, r.yMin), m),
            Vector2.Transform(new Vector2(r.xMin, r.yMax), m), Vector2.Transform(new Vector2(r.xMax, r.yMax), m),
        };
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in p)
        {
            x0 = Math.Min(x0, v.X); y0 = Math.Min(y0, v.Y);
            x1 = Math.Max(x1, v.X); y1 = Math.Max(y1, v.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // About one pixel of the 540 px wide window, in world units (the screen is 10 units high).
    const float Slack = 0.012f;

    /// <summary>
    /// The slack forgives a small overhang on each side. With an outer edge at 1, an inner edge at
    /// 1.01 counts as inside and one at 1.02 does not.
    /// </summary>
    static bool Contains(Rect outer, Rect inner) =>
        inner.xMin >= outer.xMin - Slack && inner.xMax <= outer.xMax + Slack && inner.yMin >= outer.yMin - Slack && inner.yMax <= outer.yMax + Slack;

    /// <summary>
    /// The slack works the other way here: the shared part must be wider than it on both axes.
    /// Boxes that touch, or share 0.01, do not overlap; sharing 0.02 both ways does.
    /// </summary>
    static bool Overlaps(Rect a, Rect b) =>
        Math.Min(a.xMax, b.xMax) - Math.Max(a.xMin, b.xMin) > Slack && Math.Min(a.yMax, b.yMax) - Math.Max(a.yMin, b.yMin) > Slack;

    /// <summary>Pictures a text is measured against: shapes with an edge, seen, not the soft glows.</summary>
    static bool Solid(in DrawCommand c) =>
        c.kind != DrawKind.Text && c.kind != DrawKind.Line && c.color.a > 0.05f && c.source is Graphic
        && !ReferenceEquals(c.sprite, SpriteLibrary.softCircle);

    /// <summary>
    /// Takes two passes, since a text's parent or sibling may come anywhere in the sorted list:
    /// first the boxes of the pictures, then the texts against them. World boxes make objects of
    /// different scale comparable.
    /// </summary>
    static List<string> Faults(DrawList list, TextMeasure measure)
    {
        var boxes = new Dictionary<GameObject, Rect>();
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list.Sorted(i);
            // Solid has already established that the source is a Graphic, so the cast holds. An
            // object drawn by more than one command keeps the box of the last one in sorted order.
            if (Solid(c)) boxes[((Graphic)c.source!).gameObject] = WorldBox(c, c.rect);
        }
        var faults = new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list.Sorted(i);
            if (c.kind != DrawKind.Text || c.chars.IsEmpty || c.color.a <= 0.05f || c.source is not Text label) continue;
            string what = "\"" + c.text!.Replace("\n", "\\n") + "\" (" + label.gameObject.name + ")";
            // The block is in the label's object space, like c.rect, so the two compare directly
            // with one unit to spare. WorldBox turns it into world units for the comparisons after
            // that.
            var block = measure.Block(c);
            // In its own rectangle: a text wrapped to more lines than it has room for spills out of it.
            if (block.height > c.rect.height + 1f || block.width > c.rect.width + 1f)
                faults.Add(what + " needs " + block.width.ToString("0") + " x " + block.height.ToString("0") + " but its rectangle is "
                    + c.rect.width.ToString("0") + " x " + c.rect.height.ToString("0"));
            // The measured block is used and not the label's rectangle, so a label with a generous
            // empty rectangle is not blamed for space its glyphs leave free.
            var seen = WorldBox(c, block);
            // On the nearest picture under it (its button, pill or badge), and inside that picture.
            for (var up = label.transform.parent; up != null; up = up.parent)
            {
                // Ancestors without a drawn picture are passed over, and the search ends at the
                // first that has one. A text in a badge on a button is held to the badge alone.
                if (!boxes.TryGetValue(up.gameObject, out var under)) continue;
                if (!Contains(under, seen)) faults.Add(what + " spills out of " + up.gameObject.name);
                break;
            }
            // Clear of the pictures beside it.
            var parent = label.transform.parent;
            if (parent == null) continue;
            for (int k = 0; k < parent.childCount; k++)
            {
                var sibling = parent.GetChild(k).gameObject;
                if (sibling == label.gameObject || !boxes.TryGetValue(sibling, out var beside)) continue;
                // A sibling that wholly contains the text is a background it sits on, so only a
                // partial overlap counts. Only objects with the same parent are compared here.
                if (Overlaps(beside, seen) && !Contains(beside, seen)) faults.Add(what + " runs into " + sibling.name);
            }
        }
        Relations(list, measure, boxes, faults);
        return faults;
    }

    /// <summary>
    /// True for root itself as well as for what lies below it. Relations relies on that to leave a
    /// button's own picture and label out of its checks.
    /// </summary>
    static bool IsUnder(Transform t, GameObject root)
    {
        for (var up = t; up != null; up = up.parent) if (up.gameObject == root) return true;
        return false;
    }

    /// <summary>
    /// What lies on what: a dialog keeps its buttons and texts inside its card and its buttons off
    /// its message; a pointing hand leaves the key badges bare; a strip over the level covers no
    /// label and no turret.
    /// </summary>
    static void Relations(DrawList list, TextMeasure measure, Dictionary<GameObject, Rect> boxes, List<string> faults)
    {
        // The seen box of every text, and where each was drawn.
        var texts = new List<(Text label, Rect seen, int at)>();
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list.Sorted(i);
            if (c.kind != DrawKind.Text || c.chars.IsEmpty || c.color.a <= 0.05f || c.source is not Text label) continue;
            // The index in sorted order is kept so that the strip check can tell the texts drawn
            // before a strip from those drawn over it.
            texts.Add((label, WorldBox(c, measure.Block(c)), i));
        }
        float screen = 0f;
        // The largest picture's area stands for the screen's. With no pictures it stays 0, but
        // then boxes is empty and no dimming can be found either.
        foreach (var b in boxes.Values) screen = Math.Max(screen, b.width * b.height);
        // A control is judged by the box of its target graphic, so those inactive or without a
        // drawn one are left out. The list is made once because it is searched again for each
        // dimming.
        var controls = EngineObject.FindObjectsOfType<Selectable>()
            .Where(s => s.gameObject.activeInHierarchy && s.targetGraphic != null && boxes.ContainsKey(s.targetGraphic.gameObject)).ToList();

        // Dialogs: a dimming layer over the screen that takes the clicks, with cards on it.
        var dimmings = new List<GameObject>();
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list.Sorted(i);
            // A dimming has no sprite, takes clicks and covers at least nine tenths of the largest
            // picture: with a largest area of 50, that is 45 or more.
            if (Solid(c) && c.sprite == null && c.raycastTarget && boxes.TryGetValue(((Graphic)c.source!).gameObject, out var b) && b.width * b.height >= 0.9f * screen)
                dimmings.Add(((Graphic)c.source!).gameObject);
        }
        foreach (var dim in dimmings)
        {
            // Cards are the pictures under the dimming that belong to no control. The dimming
            // itself must be left out: it covers nearly the whole screen, and almost everything
            // would count as lying in a card.
            var cards = boxes.Where(kv => kv.Key != dim && IsUnder(kv.Key.transform, dim) && kv.Key.GetComponent<Selectable>() == null
                && !controls.Any(s => s.targetGraphic!.gameObject == kv.Key)).ToList();
            // Pictures of the object itself and of anything below it do not count as its card. A
            // button's own picture contains its own box, so without this the check could not fail.
            bool InACard(GameObject of, Rect box) => cards.Any(kv => kv.Key != of && !IsUnder(kv.Key.transform, of) && Contains(kv.Value, box));
            var mine = controls.Where(s => IsUnder(s.transform, dim)).ToList();
            foreach (var s in mine)
            {
                var box = boxes[s.targetGraphic!.gameObject];
                if (!InACard(s.gameObject, box)) faults.Add("button " + s.gameObject.name + " lies outside its dialog's card");
            }
            foreach (var (label, seen, _) in texts.Where(t => IsUnder(t.label.transform, dim)))
            {
                string what = "\"" + label.text.Replace("\n", "\\n") + "\" (" + label.gameObject.name + ")";
                if (!InACard(label.gameObject, seen)) faults.Add(what + " lies outside its dialog's card");
                // The text on a button lies under that button in the hierarchy and is meant to
                // overlap it, so it is compared with the dialog's other buttons only.
                foreach (var s in mine)
                    if (!IsUnder(label.transform, s.gameObject) && Overlaps(boxes[s.targetGraphic!.gameObject], seen))
                        faults.Add(what + " lies under the button " + s.gameObject.name);
            }
        }

        // Pointers: a tutorial hand on a key badge hides the key the player is to learn.
        foreach (var (hand, handBox) in boxes.Where(kv => kv.Key.name.EndsWith(" hand", StringComparison.Ordinal)))
            foreach (var (badge, badgeBox) in boxes.Where(kv => kv.Key.name == "Key hint"))
                if (Overlaps(handBox, badgeBox)) faults.Add(hand.name + " covers the key badge of " + badge.transform.parent!.gameObject.name);

        // Strips over the level: drawn over everything, they must leave the labels and turrets beside them.
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list.Sorted(i);
            if (!Solid(c) || !((Graphic)c.source!).gameObject.name.EndsWith(" strip", StringComparison.Ordinal)) continue;
            var strip = ((Graphic)c.source!).gameObject;
            var stripBox = WorldBox(c, c.rect);
            // Only texts earlier in the sorted order can be covered by the strip, and the strip's
            // own labels are meant to lie on it.
            foreach (var (label, seen, at) in texts)
                if (at < i && !IsUnder(label.transform, strip) && Overlaps(stripBox, seen))
                    faults.Add(strip.name + " covers \"" + label.text + "\" (" + label.gameObject.name + ")");
            // Stops before the strip's own index, for the same reason: a turret drawn later lies
            // on top. Turrets are recognised as quads on the enemies layer whose source is a
            // component; they are not in boxes, which holds only Graphic sources, so their box is
            // worked out here.
            for (int k = 0; k < i; k++)
            {
                ref var under = ref list.Sorted(k);
                if (under.kind == DrawKind.Quad && under.layer == DrawLayer.Enemies && under.source is Component turret
                    && Overlaps(stripBox, WorldBox(under, under.rect)))
                    faults.Add(strip.name + " covers the turret " + turret.gameObject.name);
            }
        }
    }
}
