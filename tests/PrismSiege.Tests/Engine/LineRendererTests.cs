/*
 * Checks the draw command that a LineRenderer produces, both on its own in the world and beneath a
 * Canvas. A test sets up the objects, steps a HeadlessHost so that a frame is drawn, and finds the
 * line's command in lastDrawList by its source. The two cases differ in how points become world
 * positions and in where the layer and alpha come from.
 */
using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;

namespace PrismSiege.Tests;

public class LineRendererTests
{
    /// <summary>
    /// Returns the first command whose source is the given line, and throws if there is none, so a
    /// line that wasn't drawn fails here rather than at a later comparison.
    /// </summary>
    static DrawCommand LineOf(DrawList list, LineRenderer line)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].source == line) return list[i];
        throw new InvalidOperationException("no line drawn");
    }

    [Fact]
    public void AWorldLineIsDrawnBetweenItsPointsWithBothColoursAndItsWidth()
    {
        var host = new HeadlessHost();
        var go = new GameObject("laser");
        go.transform.position = new Vector3(100f, 100f, 0f); // ignored in world space
        var line = go.AddComponent<LineRenderer>();
        line.SetPosition(0, new Vector3(-1f, -4f, 0f));
        line.SetPosition(1, new Vector3(2f, 3f, 0f));
        line.startColor = new Color(1f, 0f, 0f, 1f);
        line.endColor = new Color(0f, 0f, 1f, 0.5f);
        line.width = 0.08f;
        line.sortingOrder = 4;
        host.Step();

        var c = LineOf(host.lastDrawList!, line);
        Assert.Equal(DrawKind.Line, c.kind);
        Assert.Equal(new Vector2(-1f, -4f), c.from);
        Assert.Equal(new Vector2(2f, 3f), c.to);
        Assert.Equal(line.startColor, c.color);
        Assert.Equal(line.endColor, c.toColor);
        Assert.Equal(0.08f, c.width);
        Assert.Equal(4, c.layer);
        Assert.Equal(new Vector3(2f, 3f, 0f), line.GetPosition(1));
    }

    [Fact]
    public void UnderACanvasTheLineTakesTheCanvasOrderAndGroupAlphaAndLocalPointsFollowTheObject()
    {
        var host = new HeadlessHost();
        var canvasGo = new GameObject("hud", null, rect: true);
        canvasGo.AddComponent<Canvas>().sortingOrder = 20;
        canvasGo.AddComponent<CanvasGroup>().alpha = 0.5f;
        var holder = new GameObject("aim");
        holder.transform.position = new Vector3(1f, 1f, 0f);
        // Passing true keeps the world position (1, 1) when the holder is reparented, which is
        // what the start of the line is checked against below.
        holder.transform.SetParent(canvasGo.transform, true);
        var line = holder.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.sortingOrder = 3;
        line.SetPosition(1, new Vector3(0f, 100f, 0f));
        host.Step();

        var c = LineOf(host.lastDrawList!, line);
        // The canvas order 20 wins over the line's own sortingOrder of 3.
        Assert.Equal(20, c.layer);
        Assert.Equal(0.5f, c.color.a);
        // Point 0 was never set and stays at the local origin, so it lands on the holder itself.
        Assert.Equal(1f, c.from.X, 4);
        Assert.Equal(1f, c.from.Y, 4);
        // The end is worked out through TransformPoint rather than written as a number, so the
        // check holds whatever scale the holder has under the canvas.
        var expectedEnd = holder.transform.TransformPoint(new Vector3(0f, 100f, 0f));
        Assert.Equal(expectedEnd.Y, c.to.Y, 4);
        Assert.True(c.to.Y > c.from.Y);
    }
}
