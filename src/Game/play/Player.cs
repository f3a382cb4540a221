/*
 * Turns colour button presses into shots and keeps the level's health, combo and score as
 * observable values that the labels follow. A press goes through shot to the GameController;
 * outcomes come back as EventManager events, whose handlers change the values, and the
 * subscriptions made in Awake redraw the labels. Health exists only once Awake has run, so nothing
 * may read or subscribe to it earlier; HealthBar does so in its Start. The order of events matters
 * too, as the score gain is worked out from the combo at that moment.
 */
using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Tweening;
using PrismSiege.Platform.UI;
using R3;

namespace PrismSiege.Game.Play;

/// <summary>The player's side of a level: colour buttons, health, combo, score and best combo.</summary>
public sealed class Player : Component
{
    public CanvasGameHandler canvasGameHandler = null!;
    public ReactiveProperty<int> health = null!;
    public Button redButton = null!, blueButton = null!, yellowButton = null!, greenButton = null!;
    /// <summary>
    /// Only addToCombo raises this, so the best run outlives the resets of combo.
    /// </summary>
    public int maxCombo;
    public readonly ReactiveProperty<int> combo = new(0);
    public readonly ReactiveProperty<int> score = new(0);
    public GameController gameController = null!;
    /// <summary>
    /// Switched by the control events; PauseCard reads it on opening to restore the same state
    /// afterwards.
    /// </summary>
    public bool controlsEnabled = true;
    /// <summary>What the last hit added to the score; the "+N" over it.</summary>
    public int lastGain { get; private set; }

    /// <summary>
    /// Held in fields so that OnDisable removes the very delegates OnEnable added.
    /// </summary>
    readonly Action<object?> onHealthChange, onComboAdd, onComboReset, onDisable, onEnable, onAddScore;
    // Made once: a hit starts the combo label's swell without making a new callback.
    readonly Action comboBack;

    public Player()
    {
        onHealthChange = changeHealth;
        onComboAdd = addToCombo;
        onComboReset = comboReset;
        onDisable = disableControls;
        onEnable = enableControls;
        onAddScore = addScore;
        // The handler is looked up when the callback runs, as it is not yet set during
        // construction.
        comboBack = () => Tweener.ScaleAndForget(canvasGameHandler.comboText.gameObject, Vector3.One, 0.15f);
    }

    protected override void Awake()
    {
        gameController = FindObjectOfType<GameController>()!;
        // All four start hidden; Start shows those whose colours the level's enemies shoot.
        redButton.gameObject.SetActive(false);
        blueButton.gameObject.SetActive(false);
        yellowButton.gameObject.SetActive(false);
        greenButton.gameObject.SetActive(false);
        // Cleared before adding, so one click gives one shot.
        redButton.onClick.RemoveAllListeners();
        blueButton.onClick.RemoveAllListeners();
        yellowButton.onClick.RemoveAllListeners();
        greenButton.onClick.RemoveAllListeners();
        redButton.onClick.AddListener(() => shot(MyColor.Red));
        blueButton.onClick.AddListener(() => shot(MyColor.Blue));
        yellowButton.onClick.AddListener(() => shot(MyColor.Yellow));
        greenButton.onClick.AddListener(() => shot(MyColor.Green));

        health = new ReactiveProperty<int>(Prefs.instance!.health.Value);
        health.AddTo(this);
        combo.AddTo(this);
        score.AddTo(this);
        // The last hit may take health below zero (it ends the level); the label shows it as 0, as the bar does.
        health.Subscribe(canvasGameHandler.healthText, static (v, label) =>
        {
            if (!label.isDestroyed) label.SetText(Math.Max(0, v));
        }).AddTo(this);
        canvasGameHandler.scoreText.BindTo(score, this);
        // Subscribing delivers the current value at once, so showCombo first runs here, with 0.
        combo.Subscribe(showCombo).AddTo(this);
    }

    const float maxComboSwell = 2f;

    void showCombo(int v)
    {
        var label = canvasGameHandler.comboText;
        var go = label.gameObject;
        // Stops a swell still under way, so the next one grows from the scale reached so far.
        Tweener.Cancel(go);
        if (v <= 0) label.transform.localScale = Vector3.One;
        if (v >= 1)
        {
            var s = label.transform.localScale;
            // Quick hits swell the label from where it is, but never past twice its size: at a few
            // hits a second the swells would otherwise stack without end.
            float most = MathF.Max(1f, MathF.Min(maxComboSwell, roomyScale(v, label.fontSize)));
            // With room to spare, quick hits go 1, 1.3, 1.69, then stop at 2.
            float grow = MathF.Min(s.X * 1.3f, most);
            Tweener.ScaleAndForget(go, new Vector3(grow, MathF.Min(s.Y * 1.3f, most), s.Z), 0.25f, comboBack);
        }
        label.SetText(v);
    }

    /// <summary>The largest swell at which a combo of this many digits keeps to its room (a bold digit is about 0.7 of the size wide).</summary>
    float roomyScale(int v, float fontSize)
    {
        float room = canvasGameHandler.comboRoom;
        // Without a usable room or font size only the general limit applies; this also avoids
        // dividing by zero.
        if (room <= 0f || fontSize <= 0f) return maxComboSwell;
        int digits = 1;
        for (int rest = v / 10; rest > 0; rest /= 10) digits++;
        // With room 100 and size 50, one digit allows about 2.86 and two 1.43; three give 0.95,
        // which showCombo raises to 1.
        return room / (digits * 0.7f * fontSize);
    }

    protected override void OnEnable()
    {
        EventManager.addListener(MyEvent.HealthChange, onHealthChange);
        EventManager.addListener(MyEvent.ComboAdd, onComboAdd);
        EventManager.addListener(MyEvent.ComboReset, onComboReset);
        EventManager.addListener(MyEvent.DisableControls, onDisable);
        EventManager.addListener(MyEvent.EnableControls, onEnable);
        EventManager.addListener(MyEvent.AddScore, onAddScore);
    }

    protected override void OnDisable()
    {
        EventManager.removeListener(MyEvent.HealthChange, onHealthChange);
        EventManager.removeListener(MyEvent.ComboAdd, onComboAdd);
        EventManager.removeListener(MyEvent.ComboReset, onComboReset);
        EventManager.removeListener(MyEvent.DisableControls, onDisable);
        EventManager.removeListener(MyEvent.EnableControls, onEnable);
        EventManager.removeListener(MyEvent.AddScore, onAddScore);
    }

    protected override void Start()
    {
        var shown = new List<MyColor>(4);
        foreach (var enemy in gameController.enemies)
            foreach (var c in enemy.stats.bulletColors)
                if (!shown.Contains(c)) shown.Add(c);
        foreach (var c in shown)
        {
            // An undefined colour is logged and skipped, as the switch below has no arm for it and
            // would throw.
            if (!Enum.IsDefined(c))
            {
                Anal.logError("Start Player", "Player brak koloru: " + c, "fail");
                continue;
            }
            var button = c switch
            {
                MyColor.Red => redButton,
                MyColor.Blue => blueButton,
                MyColor.Yellow => yellowButton,
                MyColor.Green => greenButton,
            };
            button.gameObject.SetActive(true);
        }
    }

    public void shot(MyColor myColor)
    {
        if (controlsEnabled) gameController.processPlayerInput(myColor);
    }

    void changeHealth(object? payload)
    {
        int v = (int)payload!;
        // Damage ends the combo before health changes, so health's subscribers already see it at
        // 0; healing leaves it alone.
        if (v < 0) combo.Value = 0;
        health.Value += v;
    }

    void addToCombo(object? payload)
    {
        combo.Value += (int)payload!;
        if (maxCombo < combo.Value) maxCombo = combo.Value;
    }

    void comboReset(object? _) => combo.Value = 0;
    void disableControls(object? _) => controlsEnabled = false;
    void enableControls(object? _) => controlsEnabled = true;
    void addScore(object? _)
    {
        // Combos 1 to 10 earn 1, 11 to 20 earn 2; integer division makes a combo of 0 earn 1 as
        // well. HitFeedback shows this value, so it must be set before the hit is displayed.
        lastGain = (combo.Value - 1) / 10 + 1;
        // Summed as long, so a huge score stops at int.MaxValue instead of wrapping to a negative
        // one.
        score.Value = (int)Math.Min((long)score.Value + lastGain, int.MaxValue);
    }
}
