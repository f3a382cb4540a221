/*
 * Runs the scripted gallery in a real window and reports what it captured. The run object supplies
 * the begin and step callbacks that the window host drives, and collects pictures and failures,
 * which are printed once the window has closed. Bad names and an unusable folder are refused
 * before any window opens.
 */
using PrismSiege.Desktop;
using PrismSiege.Tools.Gallery;

namespace PrismSiege;

/// <summary>gallery DIR: the game's named moments, played scripted and seeded in the window, one PNG each.</summary>
public static class GalleryCommand
{
    public static int Run(CommandLine cl, TextWriter output, TextWriter errors)
    {
        string dir = cl.positional.Count > 0 ? cl.positional[0] : "gallery";
        string? only = cl.Value<string?>("--only", null);
        var gallery = new GalleryRun(dir, cl.seed ?? 7, DesktopHost.CaptureNextFrame, () => DesktopHost.lastCaptureResult, only, DesktopHost.ResizeWindow);
        // An empty list means --only matched nothing. The second run object has no filter and a
        // capture that does nothing; it is made just to list the names for the message.
        if (!gallery.names.Any())
            throw new CommandLineException("No moment of the gallery is named with '" + only + "'; the moments are: "
                + string.Join(", ", new GalleryRun(dir, 0, _ => { }, () => 0).names) + ".");
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine("Cannot use the folder " + dir + " for the gallery's pictures: " + e.Message);
            return 2;
        }
        var options = new DesktopOptions
        {
            width = 540,
            height = 960,
            sizeGiven = true,
            fixedFrameTime = GalleryRun.FrameTime,
            pauseWithFocus = false,
            // Every frame drawn, however long it takes: a picture is of a frame, not of a moment in real time.
            targetFps = 0,
            vsync = false,
        };
        int code;
        using (DesktopHost.HoldDisplay())
            code = DesktopHost.Run(options, gallery.Begin, gallery.Step);
        foreach (var p in gallery.pictures) output.WriteLine(p);
        var b = DesktopHost.lastBackdrop;
        output.WriteLine("backdrop: put down in " + b.frames + " frames, drawn whole " + b.whole + " times, in part " + b.parts
            + " times, a stale part drawn from its commands in " + b.staleFrames + " frames");
        output.WriteLine("hidden under opaque drawings: " + DesktopHost.lastHiddenQuads + " quads left out");
        foreach (var f in gallery.failures) errors.WriteLine("Not taken: " + f);
        // A failure code from the window host comes first; otherwise 1 says that at least one
        // picture was not taken, even if others were written.
        if (code != 0) return code;
        return gallery.failures.Count == 0 ? 0 : 1;
    }
}
