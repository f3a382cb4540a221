using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using PrismSiege.Platform.Core;

namespace PrismSiege.Desktop;

/// <summary>
/// Gives the memory a start and a scene change leave behind back to the system. A steady frame
/// allocates nothing, so once play is steady the collector has no reason to run again: what the
/// start made and dropped (every sound is made and then copied into the mixer, the fonts' and the
/// pictures' working space) and the last scene's objects would stay resident for the whole
/// session, about as much as everything the game keeps. So the heap is collected whole, compacted
/// and handed back once the start's work is over (the window's later work done, every sound made),
/// and a couple of frames after each scene is loaded, when a frame is long anyway: a few
/// milliseconds each time, never in a steady frame.
/// </summary>
internal sealed class Leftovers
{
    /// <summary>Frames after a scene's load: its objects' first frame (their Start) has allocated what it does.</summary>
    internal const int FramesAfterLoad = 2;

    /// <summary>Frames after which the start counts as over even if its sounds are not all made (one that never comes keeps nothing back).</summary>
    internal const int LongestStart = 1800;

    bool startCollected;
    int loadsSeen;
    int dueIn;
    int frames;

    /// <summary>Collections made so far.</summary>
    public int collections { get; private set; }

    /// <summary>
    /// After each frame, on the window's thread: <paramref name="startOver"/> once the start's work
    /// is done; <paramref name="sceneLoads"/> the world's count of scenes loaded. True when it collected.
    /// </summary>
    public bool AfterFrame(bool startOver, int sceneLoads)
    {
        if (!startCollected)
        {
            if (!startOver && ++frames < LongestStart) return false;
            // Scenes loaded during the start are the start's.
            startCollected = true;
            loadsSeen = sceneLoads;
            return Collect("the start");
        }
        if (sceneLoads != loadsSeen)
        {
            loadsSeen = sceneLoads;
            dueIn = FramesAfterLoad;
            return false;
        }
        if (dueIn > 0 && --dueIn == 0) return Collect("a scene's load");
        return false;
    }

    bool Collect(string after)
    {
        long before = GC.GetTotalMemory(forceFullCollection: false);
        long began = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        double ms = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        collections++;
        StartupTrace.Note("left-overs collected");
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Left-overs of {after} collected: the managed heap {before / 1e6:0.0} MB before, {info.HeapSizeBytes / 1e6:0.0} MB after ({info.TotalCommittedBytes / 1e6:0.0} MB committed), in {ms:0.0} ms."));
        return true;
    }
}
