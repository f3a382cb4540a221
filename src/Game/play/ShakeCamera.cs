using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Game.Play;

/// <summary>Shakes the main camera for half a second of real time.</summary>
public sealed class ShakeCamera : Component
{
    public float shakeDuration;
    public Vector3 initialPosition;
    public readonly float shakeMagnitude = 0.3f;
    public readonly float dampingSpeed = 0.4f;

    protected override void OnEnable()
    {
        var cam = Camera.main;
        if (cam != null) initialPosition = cam.transform.localPosition;
    }

    public void shakeCamera() => shakeDuration = 0.2f;

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam == null) return;
        if (shakeDuration > 0f)
        {
            cam.transform.localPosition = initialPosition + Rand.insideUnitSphere * shakeMagnitude;
            shakeDuration -= Time.unscaledDeltaTime * dampingSpeed;
        }
        else
        {
            shakeDuration = 0f;
            cam.transform.localPosition = initialPosition;
        }
    }
}
