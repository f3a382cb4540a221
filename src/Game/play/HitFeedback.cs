using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Play;

/// <summary>
/// What a press looks like beyond the beam: on a hit the bullet pops (swells and fades where it
/// was) under a white flash, a "+N" of the score it earned rises from it, the lane's turret kicks
/// back and the colour button goes down; on a wrong press the button goes down under a red cross
/// and the health it cost. Everything runs in real time, so a hit in a tutorial pause shows too,
/// and every piece is made with the scene and reused, so a press makes nothing new.
/// </summary>
public sealed class HitFeedback : Component
{
    /// <summary>Real seconds of each piece.</summary>
    public const float PopTime = 0.18f, FlashTime = 0.14f, GainTime = 0.7f, RecoilTime = 0.14f, PressTime = 0.12f, MissTime = 0.6f;

    // Filled by the scene builder: pieces at rest, hidden.
    public SpriteRenderer[] popBodies = Array.Empty<SpriteRenderer>();
    public SpriteRenderer[] popSymbols = Array.Empty<SpriteRenderer>();
    public SpriteRenderer[] flashes = Array.Empty<SpriteRenderer>();
    public Text[] gains = Array.Empty<Text>();
    public Canvas gainCanvas = null!;
    /// <summary>One mark per colour button, in the order of <see cref="MyColor"/>: the cross and the cost over the button.</summary>
    public GameObject[] missMarks = Array.Empty<GameObject>();

    Player? player;
    int nextPop, nextFlash, nextGain;
    float[] popAge = Array.Empty<float>(), flashAge = Array.Empty<float>(), gainAge = Array.Empty<float>(), missAge = Array.Empty<float>();
    Vector3[] popScale = Array.Empty<Vector3>();
    Color[] popColour = Array.Empty<Color>();
    Vector2[] gainFrom = Array.Empty<Vector2>();
    CanvasGroup?[] missGroups = Array.Empty<CanvasGroup?>();

    // Presses and recoils: the transforms being moved, how far along they are and the frame each began in.
    readonly Transform?[] pressed = new Transform?[Lanes.Colours];
    readonly float[] pressAge = new float[Lanes.Colours];
    readonly int[] pressFrame = new int[Lanes.Colours];
    readonly Transform?[] recoiling = new Transform?[Lanes.Colours];
    readonly float[] recoilAge = new float[Lanes.Colours];
    readonly int[] recoilFrame = new int[Lanes.Colours];

    /// <summary>"+1" to "+99" made once; larger gains show "+99".</summary>
    static readonly string[] gainTexts = MakeGainTexts();

    static string[] MakeGainTexts()
    {
        var t = new string[100];
        for (int i = 0; i < t.Length; i++) t[i] = "+" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return t;
    }

    /// <summary>The texts of a gain; what the "+N" over a hit shows.</summary>
    public static string GainText(int gain) => gainTexts[Math.Clamp(gain, 0, gainTexts.Length - 1)];

    protected override void Awake()
    {
        player = FindObjectOfType<Player>();
        popAge = Ages(popBodies.Length);
        flashAge = Ages(flashes.Length);
        gainAge = Ages(gains.Length);
        missAge = Ages(missMarks.Length);
        popScale = new Vector3[popBodies.Length];
        popColour = new Color[popBodies.Length];
        gainFrom = new Vector2[gains.Length];
        missGroups = new CanvasGroup?[missMarks.Length];
        for (int i = 0; i < missMarks.Length; i++) missGroups[i] = missMarks[i].GetComponent<CanvasGroup>();
        foreach (var b in popBodies) b.gameObject.SetActive(false);
        foreach (var f in flashes) f.gameObject.SetActive(false);
        foreach (var g in gains) g.gameObject.SetActive(false);
        foreach (var m in missMarks) m.SetActive(false);
    }

    static float[] Ages(int n)
    {
        var a = new float[n];
        Array.Fill(a, float.PositiveInfinity);
        return a;
    }

    /// <summary>A bullet was lasered: call before it leaves, with the turret that shot it and the button pressed.</summary>
    public void hit(Bullet bullet, GameObject? turret, Button? button)
    {
        var at = bullet.transform.position;
        if (popBodies.Length > 0)
        {
            int i = nextPop;
            nextPop = (nextPop + 1) % popBodies.Length;
            var body = popBodies[i];
            body.sprite = bullet.body.sprite;
            body.size = bullet.body.size;
            popColour[i] = bullet.body.color;
            body.color = popColour[i];
            var symbol = popSymbols[i];
            symbol.sprite = bullet.symbol?.sprite;
            symbol.size = bullet.symbol?.size ?? Vector2.Zero;
            popScale[i] = bullet.transform.localScale;
            body.transform.position = at;
            body.transform.localScale = popScale[i];
            body.gameObject.SetActive(true);
            popAge[i] = 0f;
        }
        if (flashes.Length > 0)
        {
            int i = nextFlash;
            nextFlash = (nextFlash + 1) % flashes.Length;
            flashes[i].transform.position = at;
            flashes[i].gameObject.SetActive(true);
            flashAge[i] = 0f;
            Animate(flashes[i], 0f);
        }
        if (gains.Length > 0 && player != null)
        {
            int i = nextGain;
            nextGain = (nextGain + 1) % gains.Length;
            gains[i].text = GainText(player.lastGain);
            gainFrom[i] = gainCanvas.WorldToCanvas(at) + new Vector2(0f, 70f);
            gains[i].rectTransform.anchoredPosition = gainFrom[i];
            gains[i].gameObject.SetActive(true);
            gainAge[i] = 0f;
        }
        if (turret != null)
        {
            Start(recoiling, recoilAge, recoilFrame, turret.transform);
            // The first pose at once: the press, the laser and the recoil show in the frame of the key.
            Pose(turret.transform, 0f, squash: true);
        }
        press(button);
    }

    /// <summary>A press that hit nothing: the button goes down under its red cross and cost.</summary>
    public void miss(MyColor colour, Button? button)
    {
        press(button);
        int i = (int)colour;
        if (i < 0 || i >= missMarks.Length) return;
        missMarks[i].SetActive(true);
        missAge[i] = 0f;
    }

    /// <summary>The button goes down and comes back up.</summary>
    public void press(Button? button)
    {
        if (button == null) return;
        Start(pressed, pressAge, pressFrame, button.transform);
        Pose(button.transform, 0f, squash: false);
    }

    static void Start(Transform?[] slots, float[] ages, int[] began, Transform t)
    {
        int free = -1;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] == t) { free = i; break; }
            if (free < 0 && slots[i] == null) free = i;
        }
        if (free < 0) free = 0;
        slots[free] = t;
        ages[free] = 0f;
        began[free] = Time.frameCount;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < popBodies.Length; i++)
        {
            if (float.IsPositiveInfinity(popAge[i])) continue;
            popAge[i] += dt;
            float k = popAge[i] / PopTime;
            var body = popBodies[i];
            if (k >= 1f) { body.gameObject.SetActive(false); popAge[i] = float.PositiveInfinity; continue; }
            float swell = 1f + 0.75f * (1f - (1f - k) * (1f - k));
            body.transform.localScale = popScale[i] * swell;
            float a = 1f - k;
            body.color = Color.Lerp(popColour[i], Color.white, 0.4f * (1f - k)).WithAlpha(a);
            popSymbols[i].color = new Color(0.04f, 0.05f, 0.12f, 0.75f * a);
        }
        for (int i = 0; i < flashes.Length; i++)
        {
            if (float.IsPositiveInfinity(flashAge[i])) continue;
            flashAge[i] += dt;
            float k = flashAge[i] / FlashTime;
            if (k >= 1f) { flashes[i].gameObject.SetActive(false); flashAge[i] = float.PositiveInfinity; continue; }
            Animate(flashes[i], k);
        }
        for (int i = 0; i < gains.Length; i++)
        {
            if (float.IsPositiveInfinity(gainAge[i])) continue;
            gainAge[i] += dt;
            float k = gainAge[i] / GainTime;
            var g = gains[i];
            if (k >= 1f) { g.gameObject.SetActive(false); gainAge[i] = float.PositiveInfinity; continue; }
            g.rectTransform.anchoredPosition = gainFrom[i] + new Vector2(0f, 110f * (1f - (1f - k) * (1f - k)));
            g.color = g.color.WithAlpha(k < 0.5f ? 1f : 1f - (k - 0.5f) * 2f);
            float s = k < 0.12f ? 0.6f + 0.4f * k / 0.12f + 0.25f * MathF.Sin(MathF.PI * k / 0.12f) : 1f;
            g.transform.localScale = new Vector3(s, s, 1f);
        }
        for (int i = 0; i < missMarks.Length; i++)
        {
            if (float.IsPositiveInfinity(missAge[i])) continue;
            missAge[i] += dt;
            float k = missAge[i] / MissTime;
            var m = missMarks[i];
            if (k >= 1f) { m.SetActive(false); missAge[i] = float.PositiveInfinity; continue; }
            float s = k < 0.15f ? 1.35f - 0.35f * k / 0.15f : 1f;
            m.transform.localScale = new Vector3(s, s, 1f);
            var group = missGroups[i];
            if (group != null) group.alpha = k < 0.55f ? 1f : 1f - (k - 0.55f) / 0.45f;
        }
        Settle(pressed, pressAge, pressFrame, PressTime, dt, squash: false);
        Settle(recoiling, recoilAge, recoilFrame, RecoilTime, dt, squash: true);
    }

    /// <summary>A flash: a white burst of light that grows and fades quickly.</summary>
    static void Animate(SpriteRenderer flash, float k)
    {
        float s = 0.45f + 1.1f * (1f - (1f - k) * (1f - k));
        flash.transform.localScale = new Vector3(s, s, 1f);
        flash.color = new Color(1f, 1f, 1f, 0.95f * (1f - k));
    }

    /// <summary>
    /// A pressed button sinks to 90 % and comes back; a recoiling turret squashes down and springs
    /// back. One begun in this frame keeps its first pose through it, whether it came before this
    /// update or after (a click comes before, a key after): the way back starts with the next frame.
    /// </summary>
    static void Settle(Transform?[] slots, float[] ages, int[] began, float time, float dt, bool squash)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            var t = slots[i];
            if (t == null) continue;
            if (t.gameObject.isDestroyed) { slots[i] = null; continue; }
            if (began[i] == Time.frameCount) continue;
            ages[i] += dt;
            float k = ages[i] / time;
            if (k >= 1f)
            {
                t.localScale = Vector3.One;
                slots[i] = null;
                continue;
            }
            Pose(t, k, squash);
        }
    }

    /// <summary>The pose <paramref name="k"/> of the way back to rest (0: fully down).</summary>
    static void Pose(Transform t, float k, bool squash)
    {
        float d = 1f - k;
        t.localScale = squash ? new Vector3(1f + 0.16f * d, 1f - 0.3f * d, 1f) : new Vector3(1f - 0.1f * d, 1f - 0.1f * d, 1f);
    }

    /// <summary>Whether a piece is showing now; for the tests and the gallery.</summary>
    public bool busy
    {
        get
        {
            foreach (var a in popAge) if (!float.IsPositiveInfinity(a)) return true;
            foreach (var a in flashAge) if (!float.IsPositiveInfinity(a)) return true;
            foreach (var a in gainAge) if (!float.IsPositiveInfinity(a)) return true;
            foreach (var a in missAge) if (!float.IsPositiveInfinity(a)) return true;
            return false;
        }
    }
}
