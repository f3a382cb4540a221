/*
 * Builds the controls of the options page in code and wires each one to the setting or action it
 * changes. Build puts an Options component on the page, then lays out the rows at fixed offsets
 * from the page's top edge; private helpers make the recurring rows. Settings live in UserSettings
 * and KeyBindings, not in the controls, so a handler writes the setting first and then redraws its
 * caption from it. The assists, display and reset cards are built up front on canvases of their
 * own, hidden, and each builder returns the action that its page button runs to show the card.
 */
using System.Numerics;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Scenes;

/// <summary>
/// The options page: sound and music, the colour palette, what happens when the window goes to the
/// background, the keys, the privacy controls, and the store links.
/// </summary>
public static class OptionsPageBuilder
{
    /// <summary>
    /// The anchor at the middle of the parent's top edge. Offsets from it go downwards as negative
    /// y, both on the page and inside the boxes of the cards, so a row keeps its distance from the
    /// top whatever the parent's height.
    /// </summary>
    static readonly Vector2 top = new(0.5f, 1f);

    /// <summary>
    /// Call this once for a page: each call adds another Options component and three more card
    /// canvases. The canvases are not children of the page, so hiding or removing the page does not
    /// by itself take them along.
    /// </summary>
    public static Options Build(Transform page)
    {
        var options = page.gameObject.AddComponent<Options>();
        options.soundEnabledImage = GameArt.soundOn;
        options.soundMutedImage = GameArt.soundOff;
        options.musicEnabledImage = GameArt.musicOn;
        options.musicMutedImage = GameArt.musicOff;

        // Both switches are drawn with their "on" icon here, whatever is saved. Options holds the
        // four sprites and both buttons, so the state shown afterwards is up to it.
        options.soundButton = IconButton(page, "Sound", GameArt.soundOn, new Vector2(-250, -420));
        options.musicButton = IconButton(page, "Music", GameArt.musicOn, new Vector2(250, -420));
        options.soundButton.onClick.AddListener(options.soundSwitcher);
        options.musicButton.onClick.AddListener(options.musicSwitcher);
        // A volume under each switch; the switch turns its sound off, the slider sets how loud it is.
        Slider(page, "Sound volume", new Vector2(-250, -530), () => UserSettings.soundVolume, v => UserSettings.soundVolume = v,
            KeyCode.LeftBracket, KeyCode.RightBracket);
        // The music slider has its own pair of keys, apart from the sound slider's brackets, so a
        // key press moves one volume and not both.
        Slider(page, "Music volume", new Vector2(250, -530), () => UserSettings.musicVolume, v => UserSettings.musicVolume = v,
            KeyCode.Minus, KeyCode.Equals);

        // The button's own caption stays empty; the text is a separate label on top, which the
        // handler can rewrite without looking the caption up.
        var palette = Ui.Button("Palette", page, top, new Vector2(-230, -650), new Vector2(430, 100), Color.Hex(0x2A3260), "", 34);
        var paletteLabel = Ui.Label("Value", palette.transform, "", 34, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(410, 100), Ui.Ink);
        // The name comes from the saved index, not from Palette.current, so the setting has to be
        // written before this runs.
        void showPalette() => paletteLabel.text = "Colours: " + Palette.Of(UserSettings.palette).name;
        showPalette();
        palette.onClick.AddListener(() =>
        {
            // Steps to the next palette and wraps after the last: with three palettes, index 2
            // gives (2 + 1) % 3 = 0. Palette.current is then replaced as well, because code that
            // colours things reads that and not the saved index.
            UserSettings.palette = (UserSettings.palette + 1) % Palette.all.Length;
            Palette.current = Palette.Of(UserSettings.palette);
            showPalette();
        });

        // The display: vertical sync, the frame cap, full screen, less flashing; on a card of their own.
        var display = Ui.Button("Display", page, top, new Vector2(230, -650), new Vector2(430, 100), Color.Hex(0x2A3260), "Display", 34);
        // BuildDisplayCard runs right here, once, while the page is built. What the button gets as
        // its listener is the returned action, so a click only shows the card that already exists.
        display.onClick.AddListener(BuildDisplayCard());

        Switch(page, "Pause when the window is left", -770, () => UserSettings.pauseOnFocusLoss, v => UserSettings.pauseOnFocusLoss = v);
        Switch(page, "Quiet in the background", -880, () => UserSettings.muteInBackground, v => UserSettings.muteInBackground = v);

        Ui.Label("Keys", page, "KEYS AND PAD (press one, then the new key or button)", 30, top, new Vector2(0, -980), new Vector2(960, 50), Ui.Muted);
        var names = Array.ConvertAll(KeyBindings.actions, a => a.ToString());
        // The colours in the left column, the skills in the right.
        for (int i = 0; i < KeyBindings.actions.Length; i++)
        {
            // The list must hold the colour actions first and the others after them. If there were
            // four colours, index 5 would go to the right column, row 5 - 4 = 1, at y = -1060 - 95
            // = -1155. Another order would put actions in the wrong column.
            int col = i < Lanes.Colours ? 0 : 1, row = i < Lanes.Colours ? i : i - Lanes.Colours;
            float x = col == 0 ? -230 : 230, y = -1060 - row * 95;
            var cell = Ui.Panel(names[i] + " bindings", page, top, new Vector2(x, y), new Vector2(430, 84), Color.Hex(0x1E2548));
            Ui.Label("Action", cell.transform, names[i], 34, new Vector2(0f, 0.5f), new Vector2(88, 0), new Vector2(140, 80), Ui.Muted, TextAlign.Left);
            for (int slot = 0; slot < KeyBindings.Slots; slot++)
            {
                // Slot 0 is centred at x = 2 and any later slot at 142, which leaves 8 units
                // between two buttons 132 wide. A third slot would land on top of the second, so
                // raising KeyBindings.Slots needs a new layout here.
                var b = Ui.Button(names[i] + " binding " + (slot + 1), cell.transform, new Vector2(0.5f, 0.5f), new Vector2(slot == 0 ? 2 : 142, 0),
                    new Vector2(132, 70), Color.Hex(0x2A3260), "", 34);
                var keyLabel = Ui.Label("Key", b.transform, "", 34, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(128, 70), Ui.Ink, bold: true);
                // The label covers nearly the whole button, so it must not take the pointer hits
                // meant for the button beneath it.
                keyLabel.raycastTarget = false;
                // No click listener is added here: KeyRebind is told which action and slot it
                // stands for and which label to write, and the label has no text until it does.
                var rebind = b.gameObject.AddComponent<KeyRebind>();
                rebind.action = KeyBindings.actions[i];
                rebind.slot = slot;
                rebind.label = keyLabel;
            }
        }
        // Takes the fourth row of the right column, y = -1060 - 285 = -1345. That leaves room for
        // three actions above it; a fourth would overlap this button.
        var resetKeys = Ui.Button("Reset keys", page, top, new Vector2(230, -1060 - 3 * 95), new Vector2(430, 84), Color.Hex(0x3A2A50), "Reset to defaults", 34);
        resetKeys.onClick.AddListener(KeyBindings.ResetAll);

        var policy = Ui.Button("Privacy policy", page, top, new Vector2(-305, -1480), new Vector2(290, 100), Color.Hex(0x2A3260), "Privacy policy", 32);
        policy.onClick.AddListener(options.openPrivacyPolicy);
        options.privacyPolicyObject = policy.gameObject;
        // Has the same position and size as the policy button, so the two cannot both be read or
        // clicked at once. Options receives both game objects and can switch each one on or off.
        var consentButton = Ui.Button("Privacy choices", page, top, new Vector2(-305, -1480), new Vector2(290, 100), Color.Hex(0x2A3260), "Privacy choices", 32);
        consentButton.onClick.AddListener(options.showConsent);
        options.consentObject = consentButton.gameObject;

        // The text size: key badges, and labels with room to grow, follow it.
        var textSize = Ui.Button("Text size", page, top, new Vector2(0, -1480), new Vector2(290, 100), Color.Hex(0x2A3260), "", 32);
        var textSizeLabel = Ui.Label("Value", textSize.transform, "", 32, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 100), Ui.Ink);
        // The saved index is clamped before the lookup, so a value outside the table shows the
        // nearest name instead of throwing.
        void showTextSize() => textSizeLabel.text = "Text: " + TextSize.names[Math.Clamp(UserSettings.textSize, 0, TextSize.names.Length - 1)];
        showTextSize();
        textSize.onClick.AddListener(() =>
        {
            // Clamps before stepping, since the stored value may be out of range. With three
            // names, a stored 7 counts as 2 and the next is (2 + 1) % 3 = 0; a stored -4 counts as
            // 0 and gives 1.
            UserSettings.textSize = (Math.Clamp(UserSettings.textSize, 0, TextSize.names.Length - 1) + 1) % TextSize.names.Length;
            showTextSize();
        });

        // Help for every mode: a slower game and a larger front marker, on a card of their own.
        var assists = Ui.Button("Assists", page, top, new Vector2(305, -1480), new Vector2(290, 100), Color.Hex(0x2A3260), "", 32);
        var assistsLabel = Ui.Label("Value", assists.transform, "", 32, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 100), Ui.Ink);
        void showAssists() => assistsLabel.text = Assists.anyOn ? "Assists: on" : "Assists: off";
        showAssists();
        // The card gets showAssists as its callback, so this button's caption is already up to
        // date when the card closes.
        assists.onClick.AddListener(BuildAssistsCard(showAssists));

        options.myAppsButton = Ui.Button("Other apps", page, top, new Vector2(-305, -1600), new Vector2(290, 100), Color.Hex(0x2A3260), "Other games", 32);
        options.myAppsButton.onClick.AddListener(options.openMyApps);
        options.rateMeButton = Ui.Button("Rate", page, top, new Vector2(0, -1600), new Vector2(290, 100), Ui.Accent, "Rate the game", 32);
        options.rateMeButton.onClick.AddListener(options.rateApp);
        var reset = Ui.Button("Reset progress", page, top, new Vector2(305, -1600), new Vector2(290, 100), Color.Hex(0x5A2436), "Reset progress", 30);
        reset.onClick.AddListener(BuildResetQuestion());

        // The showConsent listener above was bound to the Options object before this field was
        // filled. That works because the field is needed at the click, not at the binding, but it
        // must be set before Build returns.
        options.consent = ConsentPanel.Build(auto: false, loadingCircle: null, sortingOrder: DrawLayer.OptionsConsent);
        return options;
    }

    /// <summary>
    /// The assists card: the game speed (70 to 100 %: bullets fall and turrets fire that much
    /// slower, the level lasting as long in game time) and the larger front marker. Returns what opens it.
    /// </summary>
    static Action BuildAssistsCard(Action changed)
    {
        // The three cards share this draw layer, so they rely on being open one at a time.
        var canvas = Ui.Canvas("Assists Canvas", DrawLayer.ResetQuestion);
        var card = Ui.Fill("Assists card", canvas.transform);
        // The dark sheet fills the screen and takes pointer hits, so clicks beside the box do not
        // reach the page underneath.
        Ui.Image(card, null, new Color(0.02f, 0.03f, 0.08f, 0.82f), raycast: true);
        var box = Ui.Panel("Box", card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 820));
        Ui.Label("Title", box.transform, "ASSISTS", 64, top, new Vector2(0, -80), new Vector2(820, 90), Ui.Ink, bold: true);
        Ui.Label("Speed caption", box.transform, "Game speed: the fall and the firing together", 32, top, new Vector2(0, -180), new Vector2(820, 50), Ui.Muted);
        // The setting is stored before changed() runs, because the callback reads the assists'
        // state to choose between "on" and "off". KeyCode.None leaves this slider without keys of
        // its own.
        var speed = Slider(box.transform, "Game speed", new Vector2(0, -250), () => UserSettings.gameSpeed, v => { UserSettings.gameSpeed = v; changed(); },
            KeyCode.None, KeyCode.None);
        Switch(box.transform, "Larger front marker", -380, () => UserSettings.wideFrontMarker, v => { UserSettings.wideFrontMarker = v; changed(); }, width: 780);
        Ui.Label("Note", box.transform, "A run played with an assist is marked so on its result\nand in its replay; its score still counts.", 32,
            top, new Vector2(0, -510), new Vector2(820, 100), Ui.Muted);
        var close = Ui.Button("Close", box.transform, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(420, 110), Ui.Accent, "OK", 48);
        Ui.SafeArea(card);
        void hide() => card.gameObject.SetActive(false);
        close.onClick.AddListener(hide);
        // The scope is given the close button as its starting focus and hide as its way back, so
        // Esc does the same as OK. Nothing needs undoing, since each change is stored as it is
        // made.
        Ui.Scope(card.gameObject, close, hide);
        card.gameObject.SetActive(false);
        return () => card.gameObject.SetActive(true);
    }

    /// <summary>
    /// The display card: vertical sync, the frame cap (60, 120, 144, unlimited), full screen (also
    /// F11 and Alt+Enter), less flashing and shaking, and the pace line beside the score. Every
    /// choice is kept at once. Returns what opens it.
    /// </summary>
    static Action BuildDisplayCard()
    {
        var canvas = Ui.Canvas("Display Canvas", DrawLayer.ResetQuestion);
        var card = Ui.Fill("Display card", canvas.transform);
        Ui.Image(card, null, new Color(0.02f, 0.03f, 0.08f, 0.82f), raycast: true);
        // The rows are 115 units apart, from -190 down to the note at -765, and the close button
        // hangs from the bottom edge. A further row needs the box about 115 taller, or the note
        // runs into the button.
        var box = Ui.Panel("Box", card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1015));
        Ui.Label("Title", box.transform, "DISPLAY", 64, top, new Vector2(0, -80), new Vector2(820, 90), Ui.Ink, bold: true);
        var vsync = Ui.Switch(box.transform, "Vertical sync (no tearing)", top, -190, 780, 36);
        var cap = Ui.Button("Frame cap", box.transform, top, new Vector2(0, -305), new Vector2(780, 100), Color.Hex(0x2A3260), "", 36);
        var capLabel = Ui.Label("Value", cap.transform, "", 36, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 100), Ui.Ink);
        var full = Ui.Switch(box.transform, "Full screen (F11, Alt+Enter)", top, -420, 780, 36);
        var calm = Ui.Switch(box.transform, "Reduce flashing and shaking", top, -535, 780, 36);
        // This run's score against the level's best run at the same second, small beside the score.
        var pace = Ui.Switch(box.transform, "Pace against your best run", top, -650, 780, 36);
        Ui.Label("Note", box.transform, "Until you choose, the game runs at 60 fps\nwithout vertical sync, as it always has.", 30,
            top, new Vector2(0, -765), new Vector2(820, 90), Ui.Muted);
        var close = Ui.Button("Close", box.transform, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(420, 110), Ui.Accent, "OK", 48);

        // Brings the controls in line with the current state. The switches are set without
        // notifying, otherwise merely showing the card would run the listeners and store values as
        // if the player had chosen them.
        void show()
        {
            vsync.SetIsOnWithoutNotify(DisplaySettings.vsync);
            capLabel.text = "Frame cap: " + DisplaySettings.CapName(DisplaySettings.frameCap);
            full.SetIsOnWithoutNotify(Screen.fullScreen);
            calm.SetIsOnWithoutNotify(UserSettings.reduceFlashing);
            pace.SetIsOnWithoutNotify(UserSettings.paceLine);
        }
        vsync.onValueChanged.AddListener(v => { UserSettings.vsync = v; DisplaySettings.Apply(); });
        // The order matters: the next cap is stored, then applied, and only then does show() read
        // DisplaySettings.frameCap back for the caption.
        cap.onClick.AddListener(() => { UserSettings.frameCap = DisplaySettings.NextCap(); DisplaySettings.Apply(); show(); });
        // The window follows the screen's state; the keeper in the scene remembers it.
        full.onValueChanged.AddListener(v => Screen.fullScreen = v);
        calm.onValueChanged.AddListener(v => UserSettings.reduceFlashing = v);
        pace.onValueChanged.AddListener(v => UserSettings.paceLine = v);
        // F11 or Alt+Enter while the card is open moves the switch with the window.
        card.gameObject.AddComponent<FullScreenSwitchFollower>().toggle = full;

        Ui.SafeArea(card);
        void hide() => card.gameObject.SetActive(false);
        close.onClick.AddListener(hide);
        Ui.Scope(card.gameObject, close, hide);
        card.gameObject.SetActive(false);
        // Refreshes before showing, because full screen can change by key while the card is
        // closed, and its controls would otherwise show what they held last time.
        return () =>
        {
            show();
            card.gameObject.SetActive(true);
        };
    }

    /// <summary>
    /// The question before the progress goes: it says what is lost and what stays, and starts on
    /// keeping it. Returns what opens it.
    /// </summary>
    static Action BuildResetQuestion()
    {
        var canvas = Ui.Canvas("Reset Canvas", DrawLayer.ResetQuestion);
        var card = Ui.Fill("Reset question", canvas.transform);
        Ui.Image(card, null, new Color(0.02f, 0.03f, 0.08f, 0.82f), raycast: true);
        var box = Ui.Panel("Box", card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 640));
        Ui.Label("Question", box.transform, "Reset your progress?", 60, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(820, 90), Ui.Ink, bold: true);
        Ui.Label("Detail", box.transform, "Your level, score, best combo, coins,\nhealth and skills go back to a first start's.\nOptions and keys stay. This cannot be undone.",
            36, new Vector2(0.5f, 1f), new Vector2(0, -250), new Vector2(820, 160), Ui.Muted);
        var wipe = Ui.Button("Reset", box.transform, new Vector2(0.5f, 0f), new Vector2(-200, 110), new Vector2(340, 110), Color.Hex(0xE0485A), "RESET", 46);
        var keep = Ui.Button("Keep", box.transform, new Vector2(0.5f, 0f), new Vector2(200, 110), new Vector2(340, 110), Ui.Accent, "KEEP", 46);
        Ui.SafeArea(card);
        void close() => card.gameObject.SetActive(false);
        keep.onClick.AddListener(close);
        wipe.onClick.AddListener(() =>
        {
            close();
            // Without a Prefs instance nothing is reset, but the menu scene is still loaded again.
            Prefs.instance?.resetProgress();
            // The menu is built afresh on the new progress: the level button, the skills shown.
            World.current.LoadScene(Global.menuSceneName);
        });
        // KEEP has the starting focus and close is the way back, so confirming at once or pressing
        // Esc both leave the progress alone.
        Ui.Scope(card.gameObject, keep, close);
        card.gameObject.SetActive(false);
        return () => card.gameObject.SetActive(true);
    }

    static Button IconButton(Transform page, string name, Sprite icon, Vector2 pos)
    {
        var rt = Ui.Element(name, page, top, pos, new Vector2(420, 120));
        Ui.Image(rt, SpriteLibrary.roundedBox, Color.Hex(0x2A3260), sliced: true, raycast: true);
        var iconRt = Ui.Element("Icon", rt, new Vector2(0f, 0.5f), new Vector2(80, 0), new Vector2(80, 80));
        var img = Ui.Image(iconRt, icon, Ui.Ink);
        Ui.Label("Caption", rt, name.ToUpperInvariant(), 44, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(260, 100), Ui.Ink, bold: true);
        var b = rt.gameObject.AddComponent<Button>();
        // The target graphic is the icon, not the box behind it, so the button's graphic feedback
        // falls on the icon.
        b.targetGraphic = img;
        return b;
    }

    /// <summary>A slider row: − button, bar with its percentage, + button; the two keys move it too.</summary>
    static VolumeSlider Slider(Transform page, string name, Vector2 pos, Func<int> get, Action<int> set, KeyCode down, KeyCode up)
    {
        // The 420 units divide into a button of 70, a gap of 15, the bar of 250, a gap of 15 and a
        // button of 70. Changing one width means moving the others.
        var row = Ui.Element(name, page, top, pos, new Vector2(420, 70));
        var track = Ui.Element("Bar", row, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 56));
        Ui.Image(track, SpriteLibrary.roundedBox, Color.Hex(0x1E2548), sliced: true, raycast: true);
        // Anchor and pivot both sit on the bar's left edge, so a change of width moves only the
        // right end of the fill.
        var fill = Ui.Element("Level", track, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(250, 56), pivot: new Vector2(0f, 0.5f));
        Ui.Image(fill, SpriteLibrary.roundedBox, Ui.Accent, sliced: true);
        var value = Ui.Label("Value", track, "", 30, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 56), Ui.Ink, bold: true);
        value.raycastTarget = false;
        // The component gets its delegates, parts and keys after it has been added, so it cannot
        // count on them while AddComponent is still running.
        var slider = track.gameObject.AddComponent<VolumeSlider>();
        slider.get = get;
        slider.set = set;
        slider.fill = fill;
        slider.valueLabel = value;
        slider.downKey = down;
        slider.upKey = up;
        var minus = Ui.Button("Quieter", row, new Vector2(0f, 0.5f), new Vector2(35, 0), new Vector2(70, 56), Color.Hex(0x2A3260), "-", 40);
        // Both buttons go through slider.Move with the same step and opposite signs, rather than
        // calling set themselves, so the slider stays the one place where a new value is worked
        // out.
        minus.onClick.AddListener(() => slider.Move(-VolumeSlider.step));
        var plus = Ui.Button("Louder", row, new Vector2(1f, 0.5f), new Vector2(-35, 0), new Vector2(70, 56), Color.Hex(0x2A3260), "+", 40);
        plus.onClick.AddListener(() => slider.Move(VolumeSlider.step));
        return slider;
    }

    /// <summary>
    /// Reads the setting once, while building, and puts it in silently before the listener is
    /// attached, so building the page never writes a setting. Later changes flow from the switch to
    /// the setting only.
    /// </summary>
    static void Switch(Transform page, string label, float y, Func<bool> get, Action<bool> set, float width = 900)
    {
        var toggle = Ui.Switch(page, label, top, y, width, 38);
        toggle.SetIsOnWithoutNotify(get());
        toggle.onValueChanged.AddListener(set);
    }
}
