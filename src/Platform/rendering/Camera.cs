using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

/// <summary>An orthographic camera; its size is half the world height it shows.</summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5f;
    public Color backgroundColor = Color.Hex(0x0B0E1A);

    /// <summary>
    /// World units the world's picture is drawn shifted by, this frame: a shake of the playfield.
    /// Canvases stay where they are, so the UI stands still and is clicked where it shows.
    /// </summary>
    public Vector2 shakeOffset;

    static readonly RunLocal<Camera?> mainOfRun = new();

    /// <summary>The first enabled camera of the running scenes.</summary>
    public static Camera? main
    {
        get
        {
            var found = mainOfRun.value;
            if (found != null && found.isActiveAndEnabled) return found;
            found = FindObjectOfType<Camera>();
            mainOfRun.value = found;
            return found;
        }
    }

    /// <summary>Width over height of the screen.</summary>
    public float aspect => (float)Screen.width / Screen.height;

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        float ppu = Screen.height / (orthographicSize * 2f);
        return new Vector2((world.X - p.X) * ppu + Screen.width * 0.5f, Screen.height * 0.5f - (world.Y - p.Y) * ppu);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var p = transform.position;
        float ppu = Screen.height / (orthographicSize * 2f);
        return new Vector3((screen.X - Screen.width * 0.5f) / ppu + p.X, (Screen.height * 0.5f - screen.Y) / ppu + p.Y, 0);
    }
}
