using System.Buffers;
using System.Numerics;

namespace PrismSiege.Platform.Rendering;

/// <summary>
/// The working space of <see cref="SpriteRasterizer"/>: grown to the largest picture made with it
/// (to a power of two, so a picture a little larger than the last seldom grows it), then reused.
/// One thread at a time.
/// </summary>
public sealed class RasterWork
{
    internal float[] acc = Array.Empty<float>();
    internal float[] nearest = Array.Empty<float>();
    internal short[] nearestLayer = Array.Empty<short>();
    internal Vector4[] colors = Array.Empty<Vector4>();

    /// <summary>Pixels the buffers hold without growing.</summary>
    public int capacity => nearest.Length;

    /// <summary>Grows the buffers to hold a picture of that many pixels and layers (made up front, they need not grow later).</summary>
    public void Reserve(int pixels, int layers = 8)
    {
        if (nearest.Length < pixels)
        {
            int size = (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)Math.Max(pixels, 256)), int.MaxValue / 4);
            size = Math.Max(size, pixels);
            acc = new float[size * 4];
            nearest = new float[size];
            nearestLayer = new short[size];
        }
        if (colors.Length < layers) colors = new Vector4[Math.Max(layers, 8)];
    }

    /// <summary>A working space for a one-off picture, its buffers from the shared pool (any thread).</summary>
    internal static RasterWork Rent(int pixels, int layers) => new()
    {
        acc = ArrayPool<float>.Shared.Rent(pixels * 4),
        nearest = ArrayPool<float>.Shared.Rent(pixels),
        nearestLayer = ArrayPool<short>.Shared.Rent(pixels),
        colors = new Vector4[layers],
    };

    internal static void Return(RasterWork work)
    {
        ArrayPool<float>.Shared.Return(work.acc);
        ArrayPool<float>.Shared.Return(work.nearest);
        ArrayPool<short>.Shared.Return(work.nearestLayer);
        work.acc = work.nearest = Array.Empty<float>();
        work.nearestLayer = Array.Empty<short>();
    }
}
