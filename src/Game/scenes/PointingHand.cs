using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Scenes;

/// <summary>Nudges a tutorial hand towards what it points at, in real time: the game is paused while it shows.</summary>
public sealed class PointingHand : Component
{
    /// <summary>Canvas units of the nudge, along the direction the hand points.</summary>
    public float reach = 18f;
    public Vector2 direction = new(0f, -1f);
    public float period = 0.8f;

    Vector2 rest;
    float phase;

    protected override void Awake() => rest = gameObject.rectTransform.anchoredPosition;

    protected override void OnEnable() => phase = 0f;

    protected override void Update()
    {
        phase = (phase + Time.unscaledDeltaTime / period) % 1f;
        float t = 0.5f - 0.5f * MathF.Cos(phase * 2f * MathF.PI);
        gameObject.rectTransform.anchoredPosition = rest + direction * (reach * t);
    }
}
