using PrismSiege.Platform.Rendering;

namespace PrismSiege.Desktop;

/// <summary>
/// Makes sprite pictures for sizes first drawn during play, on one long-lived thread of its own,
/// so that making one allocates nothing: the frame thread's requests go into a ring made up
/// front, the thread rasterises with working space of its own and leaves each picture in one of a
/// few output buffers (each grown only when a larger picture than any before comes), and the
/// frame thread takes the finished pictures, uploads them and hands their buffers back. The
/// thread starts with the first request.
/// </summary>
internal sealed class PictureWorker : IDisposable
{
    /// <summary>A picture asked for: the sprite's layers at a size step, <see cref="w"/> x <see cref="h"/> pixels.</summary>
    public struct Request
    {
        public Sprite sprite;
        public int step, w, h;
    }

    /// <summary>A finished picture (RGBA, row 0 at the top, <c>w * h * 4</c> bytes of <see cref="pixels"/>), or one that could not be made.</summary>
    public sealed class Picture
    {
        public Sprite sprite = null!;
        public int step, w, h;
        public byte[] pixels = Array.Empty<byte>();
        /// <summary>Why it could not be made; null when it was.</summary>
        public string? failure;

        public ReadOnlySpan<byte> rgba => pixels.AsSpan(0, w * h * 4);
    }

    readonly object gate = new();
    readonly Request[] requests;
    int requestHead, requestCount;
    readonly Picture[] free, done;
    int freeCount, doneHead, doneCount;
    readonly RasterWork work = new();
    Thread? thread;
    bool stopping;
    long threadAllocated;

    /// <summary>Bytes the worker's thread has allocated so far, as of its last finished picture (a check that making pictures costs none).</summary>
    public long allocatedOnThread => Volatile.Read(ref threadAllocated);

    /// <param name="queued">Requests that can wait at once (more are refused until some are taken).</param>
    /// <param name="outputs">Finished pictures that can wait for the frame thread at once.</param>
    public PictureWorker(int queued = 256, int outputs = 6)
    {
        requests = new Request[Math.Max(1, queued)];
        free = new Picture[Math.Max(1, outputs)];
        done = new Picture[free.Length];
        for (int i = 0; i < free.Length; i++) free[i] = new Picture();
        freeCount = free.Length;
    }

    /// <summary>Pictures asked for whose buffers are not back yet (waiting, being made, finished, or taken and not released).</summary>
    public int pending
    {
        get { lock (gate) return requestCount + free.Length - freeCount; }
    }

    /// <summary>Asks for a picture; false when the queue is full (ask again later) or the worker is stopped.</summary>
    public bool TryRequest(Sprite sprite, int step, int w, int h)
    {
        if (w <= 0 || h <= 0) return false;
        lock (gate)
        {
            if (stopping || requestCount == requests.Length) return false;
            ref var r = ref requests[(requestHead + requestCount) % requests.Length];
            r.sprite = sprite;
            r.step = step;
            r.w = w;
            r.h = h;
            requestCount++;
            if (thread == null)
            {
                thread = new Thread(Loop) { IsBackground = true, Name = "sprite pictures", Priority = ThreadPriority.BelowNormal };
                thread.Start();
            }
            else Monitor.Pulse(gate);
        }
        return true;
    }

    /// <summary>The next finished picture, or false when none is waiting. Give it back with <see cref="Release"/>.</summary>
    public bool TryTake(out Picture picture)
    {
        lock (gate)
        {
            if (doneCount == 0)
            {
                picture = null!;
                return false;
            }
            picture = done[doneHead];
            done[doneHead] = null!;
            doneHead = (doneHead + 1) % done.Length;
            doneCount--;
            return true;
        }
    }

    /// <summary>Hands a taken picture's buffer back for the next one.</summary>
    public void Release(Picture picture)
    {
        lock (gate)
        {
            picture.sprite = null!;
            free[freeCount++] = picture;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Pictures up to this many pixels find their buffers made when the thread starts: sizes met during play are mostly below it.</summary>
    const int ReservedPixels = 96 * 96;

    void Loop()
    {
        work.Reserve(ReservedPixels);
        lock (gate)
            for (int i = 0; i < freeCount; i++)
                if (free[i].pixels.Length < ReservedPixels * 4) free[i].pixels = new byte[ReservedPixels * 4];
        while (true)
        {
            Request r;
            Picture p;
            lock (gate)
            {
                while (!stopping && (requestCount == 0 || freeCount == 0)) Monitor.Wait(gate);
                if (stopping) return;
                r = requests[requestHead];
                requests[requestHead] = default;
                requestHead = (requestHead + 1) % requests.Length;
                requestCount--;
                p = free[--freeCount];
                free[freeCount] = null!;
            }
            p.sprite = r.sprite;
            p.step = r.step;
            p.w = r.w;
            p.h = r.h;
            p.failure = null;
            try
            {
                int bytes = checked(r.w * r.h * 4);
                if (p.pixels.Length < bytes) p.pixels = new byte[(int)Math.Min((uint)int.MaxValue, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)bytes))];
                SpriteRasterizer.Rasterize(r.sprite.layers, r.w, r.h, p.pixels, work);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or OverflowException or OutOfMemoryException)
            {
                p.failure = e.Message;
            }
            Volatile.Write(ref threadAllocated, GC.GetAllocatedBytesForCurrentThread());
            lock (gate)
            {
                done[(doneHead + doneCount) % done.Length] = p;
                doneCount++;
            }
        }
    }

    /// <summary>Stops the thread once it finishes the picture it is making; what was not taken is dropped.</summary>
    public void Dispose()
    {
        Thread? t;
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
            t = thread;
        }
        t?.Join(TimeSpan.FromSeconds(5));
    }
}
