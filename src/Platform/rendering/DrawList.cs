using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

/// <summary>
/// The frame's draw commands, sorted by layer then the order they were added, and the camera that maps them
/// to the screen. The arrays grow once and are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    const int InitialCapacity = 1024;
    DrawCommand[] items = new DrawCommand[InitialCapacity];
    int[] order = new int[InitialCapacity];
    /// <summary>Each command's distinct layer, beside the commands: the sort's second pass reads these, not the wide commands.</summary>
    int[] layers = new int[InitialCapacity];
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
        underFrom = -1;
        sorted = false;
    }

    /// <summary>Where the commands that go under the earlier ones of their layer begin; -1 for none.</summary>
    int underFrom = -1;

    /// <summary>
    /// The commands added from now on go under the ones already added, within each layer (the
    /// world's drawings, added after the interface's, under the interface of the same layer).
    /// </summary>
    public void AddUnderFromHere() => underFrom = count;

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
        layers = new int[InitialCapacity];
    }

    /// <summary>Adds a command and returns it for filling in; within its layer it comes after those added before it.</summary>
    public ref DrawCommand Add()
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref order, count * 2);
            Array.Resize(ref layers, count * 2);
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
    /// Orders the commands by layer, then the order they were added (those added after
    /// <see cref="AddUnderFromHere"/> first); the result is read through <see cref="Sorted"/>.
    /// A counting sort: each layer's run keeps the adding order, and the cost stays proportional
    /// to the count however full the board.
    /// </summary>
    public void Sort()
    {
        // First pass: each command's layer as the number of its distinct layer, found through a
        // small table in front of the search (a bullet's parts take turns between three layers).
        var slots = this.layers;
        int distinct = 0;
        Array.Fill(cacheSlot, -1);
        for (int i = 0; i < count; i++)
        {
            int layer = items[i].layer;
            int h = layer & (CacheSize - 1);
            int k;
            if (cacheLayer[h] == layer && cacheSlot[h] >= 0) k = cacheSlot[h];
            else
            {
                k = -1;
                for (int j = 0; j < distinct; j++)
                    if (layerValues[j] == layer) { k = j; break; }
                if (k < 0)
                {
                    if (distinct == layerValues.Length)
                    {
                        Array.Resize(ref layerValues, distinct * 2);
                        Array.Resize(ref layerCounts, distinct * 2);
                        Array.Resize(ref layerRank, distinct * 2);
                    }
                    k = distinct++;
                    layerValues[k] = layer;
                    layerCounts[k] = 0;
                }
                cacheLayer[h] = layer;
                cacheSlot[h] = k;
            }
            layerCounts[k]++;
            slots[i] = k;
        }
        // The distinct layers in order (a handful: a plain insertion sort), then each one's first place.
        for (int k = 0; k < distinct; k++) layerRank[k] = k;
        for (int a = 1; a < distinct; a++)
        {
            int r = layerRank[a];
            int b = a - 1;
            while (b >= 0 && layerValues[layerRank[b]] > layerValues[r]) { layerRank[b + 1] = layerRank[b]; b--; }
            layerRank[b + 1] = r;
        }
        int start = 0;
        for (int a = 0; a < distinct; a++)
        {
            int k = layerRank[a];
            int c = layerCounts[k];
            layerCounts[k] = start;
            start += c;
        }
        int split = underFrom < 0 ? count : underFrom;
        Place(split, count);
        Place(0, split);
        sorted = true;
    }

    const int CacheSize = 64;
    readonly int[] cacheLayer = new int[CacheSize];
    readonly int[] cacheSlot = new int[CacheSize];
    int[] layerRank = new int[16];

    /// <summary>Puts the commands from..to (in adding order) at their layers' next places.</summary>
    void Place(int from, int to)
    {
        var slots = layers;
        for (int i = from; i < to; i++) order[layerCounts[slots[i]]++] = i;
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
