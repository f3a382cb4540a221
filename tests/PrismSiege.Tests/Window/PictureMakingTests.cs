using System.Reflection;
using PrismSiege.Desktop;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Tests;

/// <summary>
/// Pictures of sprites made at sizes first drawn during play: in kept buffers they are the same
/// pictures as made the one-off way, and making them again costs no allocation, on the frame
/// thread or the worker's.
/// </summary>
public class PictureMakingTests
{
    /// <summary>Every sprite the engine and the game define, at a small, a middle and the designed size.</summary>
    static List<(Sprite sprite, int step)> Cases()
    {
        var sprites = new List<Sprite>();
        foreach (var type in new[] { typeof(SpriteLibrary), typeof(GameArt) })
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                if (f.FieldType == typeof(Sprite) && f.GetValue(null) is Sprite s) sprites.Add(s);
        Assert.True(sprites.Count > 20, "found the sprites: " + sprites.Count);
        var cases = new List<(Sprite, int)>();
        foreach (var s in sprites)
        {
            int designed = SizeSteps.Of(Math.Max(s.pixelWidth, s.pixelHeight));
            foreach (int step in new[] { SizeSteps.Of(9f), SizeSteps.Of(30f), designed })
                if (step <= designed) cases.Add((s, step));
        }
        return cases;
    }

    static byte[] OneOff(Sprite s, int step, out int w, out int h)
    {
        RaylibRenderer.VariantSize(s, step, out w, out h, out _);
        return SpriteRasterizer.Rasterize(new Sprite(s.name, s.layers, w, h));
    }

    [Fact]
    public void PicturesMadeInKeptBuffersAreTheSameAndCostNothingTheSecondTime()
    {
        var cases = Cases();
        var work = new RasterWork();
        var buffer = new byte[4];
        foreach (var (s, step) in cases)
        {
            var expected = OneOff(s, step, out int w, out int h);
            if (buffer.Length < w * h * 4) buffer = new byte[w * h * 4];
            // Whatever the last picture left in the buffers does not show through.
            SpriteRasterizer.Rasterize(s.layers, w, h, buffer, work);
            Assert.True(expected.AsSpan().SequenceEqual(buffer.AsSpan(0, w * h * 4)), s.name + " at " + w + "x" + h);
        }
        long allocated = Allocations.LeastOf(10, () =>
        {
            foreach (var (s, step) in cases)
            {
                RaylibRenderer.VariantSize(s, step, out int w, out int h, out _);
                SpriteRasterizer.Rasterize(s.layers, w, h, buffer, work);
            }
        });
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void TheWorkerMakesTheSamePicturesAndAllocatesNothingOnceItsBuffersHaveGrown()
    {
        var cases = Cases();
        using var worker = new PictureWorker(queued: 16, outputs: 3);

        // Asks for every case through the small queue, taking pictures as they come: the frame
        // thread's side, as the renderer does it each frame.
        Dictionary<(Sprite, int), byte[]>? seen = null;
        void Round()
        {
            int asked = 0, taken = 0;
            var until = DateTime.UtcNow.AddSeconds(30);
            while (taken < cases.Count)
            {
                while (asked < cases.Count)
                {
                    var (s, step) = cases[asked];
                    RaylibRenderer.VariantSize(s, step, out int w, out int h, out _);
                    if (!worker.TryRequest(s, step, w, h)) break;
                    asked++;
                }
                while (worker.TryTake(out var p))
                {
                    if (p.failure != null) throw new InvalidOperationException(p.sprite.name + ": " + p.failure);
                    seen?.Add((p.sprite, p.step), p.rgba.ToArray());
                    worker.Release(p);
                    taken++;
                }
                if (DateTime.UtcNow > until) throw new TimeoutException("the worker made " + taken + " of " + cases.Count);
                Thread.Sleep(1);
            }
        }

        seen = new Dictionary<(Sprite, int), byte[]>();
        Round();
        Assert.Equal(0, worker.pending);
        foreach (var (s, step) in cases)
            Assert.True(OneOff(s, step, out _, out _).AsSpan().SequenceEqual(seen[(s, step)]), s.name + " at step " + step);
        seen = null;

        // Which output buffer a picture lands in depends on timing, so a buffer can still meet a
        // larger picture than before in a later round: a few rounds until every one has grown.
        long workerBefore = worker.allocatedOnThread;
        for (int warm = 0, still = 0; warm < 30 && still < 3; warm++)
        {
            Round();
            still = worker.allocatedOnThread == workerBefore ? still + 1 : 0;
            workerBefore = worker.allocatedOnThread;
        }
        long frameThread = Allocations.LeastOf(3, Round);
        Assert.Equal(0, frameThread);
        Assert.Equal(workerBefore, worker.allocatedOnThread);
    }

    [Fact]
    public void AStoppedWorkerRefusesRequestsAndAPictureThatCannotBeMadeSaysWhy()
    {
        var worker = new PictureWorker(queued: 4, outputs: 1);
        var broken = new Sprite("broken", new[] { new SpriteLayer { shape = ShapeKind.Circle, size = new(1f, 1f), color = Platform.Core.Color.white } }, 8, 8);
        // A size larger than the sprite's picture can hold is refused by the rasteriser, not a crash.
        Assert.True(worker.TryRequest(broken, 0, 70000, 70000));
        var until = DateTime.UtcNow.AddSeconds(10);
        PictureWorker.Picture? p;
        while (!worker.TryTake(out p!)) { Assert.True(DateTime.UtcNow < until, "no answer"); Thread.Sleep(1); }
        Assert.NotNull(p.failure);
        worker.Release(p);
        Assert.False(worker.TryRequest(broken, 0, 0, 8));
        worker.Dispose();
        Assert.False(worker.TryRequest(broken, 0, 8, 8));
    }
}
