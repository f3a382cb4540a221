using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Play;

/// <summary>The short beam from a lane turret to the bullet it hits: white at the turret, the bullet's colour at the end.</summary>
public sealed class Laser : Component
{
    /// <summary>Real seconds the beam shows, counted from the shot that lit it.</summary>
    const double ShowFor = 0.05;

    public LineRenderer _lineRenderer = null!;
    bool initialised;
    double hideAt = double.PositiveInfinity;

    protected override void Start() => init();

    void init()
    {
        if (initialised) return;
        initialised = true;
        _lineRenderer = GetComponent<LineRenderer>()!;
        gameObject.SetActive(false);
    }

    public void shot(Vector2 start, Vector2 end, Color color)
    {
        // A shot can come before the laser's first frame (a press in the level's first frame).
        if (!initialised) { _lineRenderer = GetComponent<LineRenderer>()!; initialised = true; }
        _lineRenderer.SetPosition(0, new Vector3(start.X, start.Y, 0f));
        _lineRenderer.SetPosition(1, new Vector3(end.X, end.Y, 0f));
        _lineRenderer.startColor = new Color(1, 1, 1, 1);
        _lineRenderer.endColor = color;
        // Shots while the beam shows move it but do not keep it longer: it goes out on the first one's time.
        if (!gameObject.activeSelf) hideAt = Time.unscaledTimeAsDouble + ShowFor;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (Time.unscaledTimeAsDouble < hideAt) return;
        hideAt = double.PositiveInfinity;
        gameObject.SetActive(false);
    }
}
