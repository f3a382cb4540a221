using System.Diagnostics;
using PrismSiege.Desktop;

namespace PrismSiege;

/// <summary>
/// A start on a data folder another game holds: besides the sentence on standard error (which a
/// start from the desktop's menu never shows), the running game is asked to bring its window
/// forward and say why; when it cannot be reached, the desktop's notifications say it instead.
/// </summary>
public static class SecondStart
{
    public static void Tell(string dataFolder, string reason, TextWriter errors)
    {
        if (WindowRaiser.Ask(dataFolder))
        {
            errors.WriteLine("The running game's window was brought to the front.");
            return;
        }
        if (Notify(DesktopHost.SecondStartTitle, reason)) errors.WriteLine("Said so in a desktop notification too.");
    }

    /// <summary>A text set between AppleScript's quotes: no quote or backslash of its own.</summary>
    static string Plain(string text) => text.Replace('"', '\'').Replace('\\', '/');

    /// <summary>A desktop notification through the system's own tool (notify-send, osascript); false where there is none.</summary>
    static bool Notify(string title, string text)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (Environment.GetEnvironmentVariable("DISPLAY") is null && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is null) return false;
            psi = new ProcessStartInfo("notify-send");
            foreach (var a in new[] { "--app-name=Prism Siege", "--icon=" + DesktopHost.AppId, title, text }) psi.ArgumentList.Add(a);
        }
        else if (OperatingSystem.IsMacOS())
        {
            psi = new ProcessStartInfo("osascript");
            psi.ArgumentList.Add("-e");
            // The texts are the game's own; quotes are taken out all the same, so nothing in them is read as script.
            psi.ArgumentList.Add("display notification \"" + Plain(text) + "\" with title \"" + Plain(title) + "\"");
        }
        else return false;
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return false;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return false; }
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }
}
