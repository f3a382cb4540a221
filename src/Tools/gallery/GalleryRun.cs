using System.Collections;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;

namespace PrismSiege.Tools.Gallery;

/// <summary>
/// Plays the game in its window, scripted and seeded, and saves a picture of each named moment.
/// Each moment is a run of its own from the boot, with its own data folder and the same seed, and
/// the window's frames last a fixed time: the same seed gives the same pictures. The host steps the
/// frames and calls <see cref="Step"/> after each one is on screen; a picture is asked of the host
/// and taken of the next frame drawn.
/// </summary>
public sealed class GalleryRun
{
    /// <summary>Game seconds per frame in the gallery's window.</summary>
    public const float FrameTime = 1f / 60f;

    readonly string outDir;
    string? dataRoot;
    readonly int seed;
    readonly Action<string> requestPicture;
    readonly Func<int> pictureResult;
    readonly Action<int, int>? resizeWindow;
    (int width, int height) windowSize = (540, 960);
    GalleryMoment? waitingToStart;
    readonly List<GalleryMoment> moments;
    readonly List<string> saved = new();
    readonly List<string> failed = new();

    int next;
    IEnumerator? script;
    int waitFrames;
    string? waitingFor;

    /// <param name="requestPicture">asks the host for a PNG of the next frame drawn, at the given path</param>
    /// <param name="pictureResult">-1 while the picture asked for waits, then 0 when written, else a failure</param>
    /// <param name="resizeWindow">gives the window a size (a phone's shape); null keeps the one it has</param>
    public GalleryRun(string outDir, int seed, Action<string> requestPicture, Func<int> pictureResult, string? only = null,
        Action<int, int>? resizeWindow = null)
    {
        this.resizeWindow = resizeWindow;
        this.outDir = Path.GetFullPath(outDir);
        this.seed = seed;
        this.requestPicture = requestPicture;
        this.pictureResult = pictureResult;
        moments = GalleryMoments.All();
        if (only != null) moments.RemoveAll(m => !m.name.Contains(only, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The pictures written so far, in order.</summary>
    public IReadOnlyList<string> pictures => saved;
    /// <summary>Pictures that could not be taken, with why.</summary>
    public IReadOnlyList<string> failures => failed;

    /// <summary>The names of the moments, in order.</summary>
    public IEnumerable<string> names => moments.Select(m => m.name);

    /// <summary>Starts the first moment's run; the host calls it once the screen has its size.</summary>
    public void Begin()
    {
        Directory.CreateDirectory(outDir);
        // A fresh folder of the user's own for the moments' data, gone at the end.
        dataRoot = Directory.CreateTempSubdirectory("prism-siege-gallery-").FullName;
        StartNext();
    }

    /// <summary>One frame of the script; false once every moment is taken.</summary>
    public bool Step()
    {
        if (waitingFor != null)
        {
            int r = pictureResult();
            if (r == -1) return true;
            if (r == 0) saved.Add(waitingFor);
            else failed.Add(waitingFor + ": not written");
            waitingFor = null;
        }
        while (true)
        {
            if (waitFrames > 0) { waitFrames--; return true; }
            if (waitingToStart != null)
            {
                var m = waitingToStart;
                waitingToStart = null;
                TryBoot(m);
                return true;
            }
            if (script == null)
            {
                if (!StartNext()) { Clean(); return false; }
                return true;
            }
            bool more;
            try { more = script.MoveNext(); }
            catch (Exception e)
            {
                failed.Add(moments[next - 1].name + ": " + e.Message);
                Log.Exception(e, "Gallery " + moments[next - 1].name);
                more = false;
            }
            if (!more) { script = null; continue; }
            switch (script.Current)
            {
                case null: waitFrames = 0; return true;
                case float seconds: waitFrames = Math.Max(0, (int)MathF.Round(seconds / FrameTime) - 1); return true;
                case Picture p:
                    waitingFor = Path.Combine(outDir, p.file + ".png");
                    requestPicture(waitingFor);
                    return true;
                default: return true;
            }
        }
    }

    bool StartNext()
    {
        if (next >= moments.Count) return false;
        var m = moments[next++];
        // A phone's moment comes in its shape; the window settles for a few frames before the run starts.
        var size = SimDevices.WindowOf(m.device) ?? (540, 960);
        if (resizeWindow != null && size != windowSize)
        {
            windowSize = size;
            resizeWindow(size.width, size.height);
            waitingToStart = m;
            waitFrames = 3;
            return true;
        }
        TryBoot(m);
        return true;
    }

    /// <summary>A moment whose run cannot start is reported and skipped; the others still get their pictures.</summary>
    void TryBoot(GalleryMoment m)
    {
        try { Boot(m); }
        catch (Exception e) when (e is BootException or IOException or UnauthorizedAccessException)
        {
            failed.Add(m.name + ": " + e.Message);
            script = null;
        }
    }

    void Boot(GalleryMoment m)
    {
        string data = Path.Combine(dataRoot ?? throw new InvalidOperationException("the gallery has not begun"), m.name);
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), m.prefs);
        var options = PrismSiege.Platform.Storage.PersistentStore.InMemory();
        var run = GameBoot.Start(new BootConfig
        {
            headless = false,
            dataDir = data,
            options = options,
            seed = seed,
            gdprAnswer = m.gdpr,
            device = m.device,
            logToConsole = false,
            urlOpener = m.urlOpener,
            firstScene = null,
        });
        // The same day in every picture: the daily reward is offered or not by the moment, never by the calendar.
        Prefs.now = () => new DateTime(2026, 6, 15, 12, 0, 0);
        UserSettings.palette = m.palette;
        Palette.current = Palette.Of(m.palette);
        run.Load(m.scene);
        script = m.script();
        waitFrames = 0;
    }

    void Clean()
    {
        GameBoot.End();
        try { if (dataRoot != null && Directory.Exists(dataRoot)) Directory.Delete(dataRoot, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>What a script yields to have the next frame saved as DIR/<paramref name="file"/>.png.</summary>
    public sealed record Picture(string file);
}
