using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Game.Play;

/// <summary>Keeps a particle effect playing while the game is paused, by advancing it in real time.</summary>
public sealed class ParticleRealTime : Component
{
    public ParticleSystem ps = null!;

    protected override void Start() => ps = GetComponent<ParticleSystem>()!;

    protected override void Update()
    {
        if (Time.timeScale < 0.01f && ps != null) ps.Simulate(Time.unscaledDeltaTime, false, false);
    }
}
