using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Game.Play;

/// <summary>
/// Shakes the playfield for half a second of real time. The camera itself stays at rest: the
/// shake is the camera's picture offset, which moves the world (bullets, turrets of the enemies,
/// lanes, bursts) and leaves every canvas still, so the HUD neither jumps nor shows the window's
/// edge, and a button is clicked where it shows.
/// </summary>
public sealed class ShakeCamera : Component
{
    public float shakeDuration;
    public Vector3 initialPosition;
    public readonly float shakeMagnitude = 0.3f;
    public readonly float dampingSpeed = 0.4f;

    /// <summary>
    /// The share of <see cref="shakeMagnitude"/> the playfield moves by: a few pixels (at most
    /// about 7 in the default window) read as a jolt; the whole magnitude made the board swim.
    /// </summary>
    public const float PlayfieldShare = 0.25f;

    protected override void OnEnable()
    {
        var cam = Camera.main;
        if (cam != null) initialPosition = cam.transform.localPosition;
    }

    /// <summary>Starts a shake, unless the player asked for less flashing and shaking.</summary>
    public void shakeCamera()
    {
        if (Fitting.UserSettings.reduceFlashing) return;
        shakeDuration = 0.2f;
    }

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam == null) return;
        cam.transform.localPosition = initialPosition;
        if (shakeDuration > 0f)
        {
            var r = Rand.insideUnitSphere * (shakeMagnitude * PlayfieldShare);
            cam.shakeOffset = new Vector2(r.X, r.Y);
            shakeDuration -= Time.unscaledDeltaTime * dampingSpeed;
        }
        else
        {
            shakeDuration = 0f;
            cam.shakeOffset = Vector2.Zero;
        }
    }

    protected override void OnDisable()
    {
        var cam = Camera.main;
        if (cam != null) cam.shakeOffset = Vector2.Zero;
    }
}
