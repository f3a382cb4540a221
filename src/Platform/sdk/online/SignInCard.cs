/*
 * Builds a modal card that collects a display name and turns it into an account through the game
 * service's SignUp. Open lays out the card and fills in a suggested name, then Update turns key
 * presses into calls to Type, which edits the entry and redraws it. Submit checks the length and
 * sends the name; a refusal leaves the card up for another try, while success goes to Answer.
 * Cancel, a newer card and destruction all report false, and the answered flag keeps the caller's
 * callback to a single call.
 */
using System.Numerics;
using System.Text;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;

namespace PrismSiege.Platform.Sdk.Online;

/// <summary>
/// The score server's sign-in: the player types the display name others will see on the boards
/// (letters, digits, space, dot, dash; Backspace takes one back), OK signs up with it, and the
/// server's refusal (taken, too short, not reachable) is shown on the card to mend.
/// </summary>
public sealed class SignInCard : Component
{
    public const int SortingOrder = 4600;
    const int MaxChars = 20;

    /// <summary>
    /// The card now showing, or null. A closing card clears it only while it still points to
    /// itself, so it cannot wipe out a newer card.
    /// </summary>
    public static SignInCard? open
    {
        get => openOfRun.value;
        private set => openOfRun.value = value;
    }

    static readonly RunLocal<SignInCard?> openOfRun = new();

    /// <summary>
    /// Filled in by Open right after AddComponent, so a card has to be made through Open to work.
    /// </summary>
    OnlineGameServices service = null!;
    Action<bool> done = null!;
    readonly StringBuilder entry = new();
    Text field = null!, status = null!;
    Button ok = null!;
    /// <summary>
    /// waiting lasts from Submit until the server's answer and blocks typing and a second submit,
    /// but not Cancel. answered is set once and never reset.
    /// </summary>
    bool waiting, answered;

    /// <summary>
    /// The entry without the caret, and before Submit trims it.
    /// </summary>
    public string typed => entry.ToString();
    public string statusText => status.text;

    internal static SignInCard Open(OnlineGameServices service, Action<bool> done)
    {
        // The earlier card's caller gets its false before the new card is built.
        if (IsAlive(open)) open!.Answer(false);
        var root = CardParts.Cover("Sign in", SortingOrder, new Color(0.02f, 0.03f, 0.07f, 0.96f));
        var box = CardParts.Element("Page", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, 900));
        CardParts.Panel(box, Color.Hex(0x1C2244));
        CardParts.Label(box.transform, "Your name on the boards", 56, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(860, 90), Color.white, true);
        CardParts.Label(box.transform, "Type it: 3 to 20 letters or digits (space . - _ between).", 30, new Vector2(0.5f, 1f), new Vector2(0, -170),
            new Vector2(860, 60), Color.Hex(0x9AA3C7), false);
        var fieldBox = CardParts.Element("Name field", box.transform, new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(800, 110));
        CardParts.Panel(fieldBox, Color.Hex(0x2A3160));
        // The field holds the focus, so Space types a space instead of pressing OK.
        var fieldButton = fieldBox.AddComponent<Button>();
        var card = root.AddComponent<SignInCard>();
        card.service = service;
        card.done = done;
        card.field = CardParts.Label(fieldBox.transform, "", 48, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 100), Color.white, true);
        card.status = CardParts.Label(box.transform, "", 32, new Vector2(0.5f, 1f), new Vector2(0, -420), new Vector2(860, 110), Color.Hex(0xFFB0A0), false);
        CardParts.Label(box.transform, "Server: " + service.server, 26, new Vector2(0.5f, 1f), new Vector2(0, -500), new Vector2(860, 50), Color.Hex(0x7A83A7), false);
        card.ok = CardParts.Button(box.transform, "OK", "OK", new Vector2(0.5f, 0f), new Vector2(-220, 110), new Vector2(380, 110),
            Color.Hex(0x7C5CFF), Color.white, 44, new Vector2(380, 110), out _);
        var close = CardParts.Button(box.transform, "Close", "Cancel", new Vector2(0.5f, 0f), new Vector2(220, 110), new Vector2(380, 110),
            Color.Hex(0x3A4170), Color.white, 44, new Vector2(380, 110), out _);
        card.ok.onClick.AddListener(card.Submit);
        close.onClick.AddListener(() => card.Answer(false));
        // Pressing the field does nothing; it is a button so that it can take the focus.
        fieldButton.onClick.AddListener(() => { });
        root.GetComponent<FocusScope>()!.firstSelected = fieldButton;
        // The suggestion passes the same filter as typing: "Ann#1" becomes "Ann1", and what
        // exceeds 20 characters is dropped.
        foreach (char ch in service.suggestedName)
            if (card.entry.Length < MaxChars && Allowed(ch)) card.entry.Append(ch);
        card.Show();
        open = card;
        return card;
    }

    /// <summary>
    /// Letters and digits of any script pass, not only ASCII ones.
    /// </summary>
    static bool Allowed(char ch) => char.IsLetterOrDigit(ch) || ch is ' ' or '.' or '-' or '_';

    /// <summary>Types into the field (tests and tools call it the way a key does).</summary>
    public void Type(string text)
    {
        // Works one character at a time, so "ab\bc" leaves "ac". A backspace on an empty entry and
        // characters past the limit are ignored.
        foreach (char ch in text)
            if (ch == '\b') { if (entry.Length > 0) entry.Length--; }
            else if (entry.Length < MaxChars && Allowed(ch)) entry.Append(ch);
        Show();
    }

    protected override void Update()
    {
        // Keeps the entry equal to the name that was sent until its answer comes.
        if (waiting) return;
        bool shift = Input.shift;
        // Counts from A, so the key C with shift gives 'A' + 2 = 'C'.
        for (var k = KeyCode.A; k <= KeyCode.Z; k++)
            if (Input.GetKeyDown(k)) Type(((char)((shift ? 'A' : 'a') + (k - KeyCode.A))).ToString());
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++)
            if (Input.GetKeyDown(k)) Type(((char)('0' + (k - KeyCode.Alpha0))).ToString());
        for (var k = KeyCode.Keypad0; k <= KeyCode.Keypad9; k++)
            if (Input.GetKeyDown(k)) Type(((char)('0' + (k - KeyCode.Keypad0))).ToString());
        if (Input.GetKeyDown(KeyCode.Space)) Type(" ");
        if (Input.GetKeyDown(KeyCode.Minus)) Type(shift ? "_" : "-");
        if (Input.GetKeyDown(KeyCode.Period)) Type(".");
        if (Input.GetKeyDown(KeyCode.Backspace)) Type("\b");
        if (Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.KeypadEnter)) Submit();
    }

    /// <summary>
    /// The label does not follow the entry by itself; call this after each change to it.
    /// </summary>
    void Show()
    {
        // The caret shows where typing goes.
        field.text = entry + "_";
    }

    public void Submit()
    {
        if (waiting || answered) return;
        // Outer spaces do not count towards the minimum: " Al " is 2 characters and is turned down
        // without asking the server.
        string chosen = entry.ToString().Trim();
        if (chosen.Length < 3)
        {
            status.text = "The name needs at least 3 characters.";
            return;
        }
        waiting = true;
        ok.interactable = false;
        status.text = "Signing in…";
        service.SignUp(chosen, error =>
        {
            // Cancel may have destroyed the card during the wait; its caller was told false then,
            // so this answer is dropped.
            if (!IsAlive(this)) return;
            waiting = false;
            ok.interactable = true;
            if (error == null) Answer(true);
            else status.text = char.ToUpperInvariant(error[0]) + error[1..] + ".";
        });
    }

    void Answer(bool success)
    {
        if (answered) return;
        // Set before Destroy so that OnDestroy does not answer again. The callback runs last, when
        // open is already cleared, so it can open another card.
        answered = true;
        if (open == this) open = null;
        Destroy(gameObject);
        done(success);
    }

    protected override void OnDestroy()
    {
        if (open == this) open = null;
        // A card gone with its scene still answers: the sign-in did not happen.
        if (!answered)
        {
            answered = true;
            done(false);
        }
    }
}
