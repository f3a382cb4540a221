using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

/// <summary>
/// The frame's draw commands, sorted by layer then hierarchy order, and the camera that maps them
/// to the screen. The arrays grow once and are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    const int InitialCapacity = 1024;
    DrawCommand[] items = new DrawCommand[InitialCapacity];
    int[] order = new int[InitialCapacity];
    int count;
    bool sorted;

    public Vector2 cameraPosition;
    public float orthographicSize = 5f;
    public int screenWidth = EngineConfig.current.screenWidth;
    public int screenHeight = EngineConfig.current.screenHeight;
    public Color background = Color.black;

    public int Count => count;
    public float aspect => (float)screenWidth / screenHeight;
    /// <summary>World units visible from left to right.</summary>
    public float worldWidth => orthographicSize * 2f * aspect;
    /// <summary>Pixels per world unit.</summary>
    public float pixelsPerUnit => screenHeight / (orthographicSize * 2f);

    public void Clear()
    {
        count = 0;
        sorted = false;
    }

    /// <summary>
    /// Empties the list and lets go of the room a busy frame made it take (a board clear's bursts
    /// can ask for thousands of commands): without this the arrays keep the largest frame ever seen.
    /// </summary>
    public void ReleaseExcess()
    {
        Clear();
        if (items.Length == InitialCapacity) return;
        items = new DrawCommand[InitialCapacity];
        order = new int[InitialCapacity];
    }

    /// <summary>Adds a command and returns it for filling in; its hierarchy order is the order of adding.</summary>
    public ref DrawCommand Add()
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref order, count * 2);
        }
        ref var c = ref items[count];
        c = default;
        c.seq = count;
        c.color = Color.white;
        count++;
        sorted = false;
        return ref c;
    }

    // Distinct layers of the frame (few: a scene uses a handful) and how many commands each has.
    int[] layerValues = new int[16];
    int[] layerCounts = new int[16];

    /// <summary>
    /// Orders the commands by layer, then hierarchy; the result is read through <see cref="Sorted"/>.
    /// A counting sort: the commands come in hierarchy order, so each layer's run keeps that order,
    /// and the cost stays proportional to the count however full the board.
    /// </summary>
    public void Sort()
    {
        int distinct = 0;
        for (int i = 0; i < count; i++)
        {
            int layer = items[i].layer;
            int at = FindLayer(layer, distinct);
            if (at < distinct && layerValues[at] == layer) { layerCounts[at]++; continue; }
            if (distinct == layerValues.Length)
            {
                Array.Resize(ref layerValues, distinct * 2);
                Array.Resize(ref layerCounts, distinct * 2);
            }
            Array.Copy(layerValues, at, layerValues, at + 1, distinct - at);
            Array.Copy(layerCounts, at, layerCounts, at + 1, distinct - at);
            layerValues[at] = layer;
            layerCounts[at] = 1;
            distinct++;
        }
        // Counts become each layer's first place.
        int start = 0;
        for (int k = 0; k < distinct; k++)
        {
            int c = layerCounts[k];
            layerCounts[k] = start;
            start += c;
        }
        for (int i = 0; i < count; i++)
        {
            int at = FindLayer(items[i].layer, distinct);
            order[layerCounts[at]++] = i;
        }
        sorted = true;
    }

    /// <summary>Where the layer is, or would go, among the distinct layers found so far (kept in order).</summary>
    int FindLayer(int layer, int distinct)
    {
        int lo = 0, hi = distinct;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (layerValues[mid] < layer) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The i-th command in drawing order (back to front).</summary>
    public ref DrawCommand Sorted(int i)
    {
        if (!sorted) Sort();
        return ref items[order[i]];
    }

    /// <summary>The i-th command in the order it was added.</summary>
    public ref DrawCommand this[int i] => ref items[i];

    public Vector2 WorldToScreen(Vector2 world)
    {
        float ppu = pixelsPerUnit;
        return new Vector2(
            (world.X - cameraPosition.X) * ppu + screenWidth * 0.5f,
            screenHeight * 0.5f - (world.Y - cameraPosition.Y) * ppu);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        float ppu = pixelsPerUnit;
        return new Vector2(
            (screen.X - screenWidth * 0.5f) / ppu + cameraPosition.X,
            (screenHeight * 0.5f - screen.Y) / ppu + cameraPosition.Y);
    }
}
