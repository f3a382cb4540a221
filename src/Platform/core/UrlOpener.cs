using System.ComponentModel;
using System.Diagnostics;

namespace PrismSiege.Platform.Core;

/// <summary>
/// Opens a web or store address with the system's opener. The address is handed over as one
/// argument of its own, never through a shell, so nothing in it can become a command or an
/// option; and only absolute http, https and market addresses are accepted at all.
/// </summary>
public static class UrlOpener
{
    /// <summary>The opener program to use instead of the system's (tests); else PRISM_SIEGE_OPENER.</summary>
    public static string? openerOverride
    {
        get => overrideOfRun.value;
        set => overrideOfRun.value = value;
    }

    static readonly RunLocal<string?> overrideOfRun = new();

    const int maximumLength = 4096;

    /// <summary>
    /// True when the opener was started. A refused address or a failure is logged, never thrown.
    /// <paramref name="failed"/> hears of an acceptable address that no program could open: the
    /// opener missing or failing (then later, on the main thread, once it has exited).
    /// </summary>
    public static bool Open(string address, Action<string>? failed = null)
    {
        if (!IsAcceptable(address, out string? reason))
        {
            Log.Warning("Not opening the address \"" + Printable(address) + "\": " + reason + ".");
            return false;
        }

        string program;
        var arguments = new List<string>();
        string? chosen = !string.IsNullOrEmpty(openerOverride) ? openerOverride : Environment.GetEnvironmentVariable("PRISM_SIEGE_OPENER");
        if (string.IsNullOrEmpty(chosen) && address.StartsWith("market:", StringComparison.OrdinalIgnoreCase))
        {
            // Store addresses belong to a phone's store app: no desktop opener knows them.
            Log.Warning("No program opens store addresses on this system: " + address + ".");
            failed?.Invoke(address);
            return false;
        }
        if (failed != null) World.current.GetSystem<MainThreadCalls>();
        if (!string.IsNullOrEmpty(chosen)) program = chosen;
        else if (OperatingSystem.IsWindows())
        {
            program = "rundll32.exe";
            arguments.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS()) program = "open";
        else program = "xdg-open";
        arguments.Add(address);

        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);

        try
        {
            var process = Process.Start(info);
            if (process == null)
            {
                Log.Warning("The opener " + program + " did not start for " + address + ".");
                failed?.Invoke(address);
                return false;
            }
            // Not waited for: an opener may stay until the browser closes. Its answer is logged when it comes.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                try
                {
                    if (process.ExitCode != 0)
                    {
                        Log.Warning("The opener " + program + " failed (exit code " + process.ExitCode + ") for " + address + ".");
                        if (failed != null) MainThreadCalls.Post(() => failed(address));
                    }
                }
                catch (InvalidOperationException) { }
                finally { process.Dispose(); }
            };
            Log.Info("Opening " + address);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Warning("Cannot start the opener " + program + " for " + address + ": " + e.Message);
            failed?.Invoke(address);
            return false;
        }
    }

    /// <summary>Whether the address is an absolute http, https or market address fit to hand to an opener.</summary>
    internal static bool IsAcceptable(string? address, out string? reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(address)) { reason = "it is empty"; return false; }
        if (address.Length > maximumLength) { reason = "it is too long"; return false; }
        foreach (char c in address)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { reason = "it contains spaces or control characters"; return false; }
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) { reason = "it is not an absolute address"; return false; }
        // The parsed scheme must be where the text says it is: no leading dashes, no tricks.
        string scheme = uri.Scheme.ToLowerInvariant();
        if (!address.StartsWith(scheme + ":", StringComparison.OrdinalIgnoreCase)) { reason = "it is not an absolute address"; return false; }
        switch (scheme)
        {
            case "http":
            case "https":
                if (string.IsNullOrEmpty(uri.Host)) { reason = "it has no host"; return false; }
                return true;
            case "market":
                return true;
            default:
                reason = "only http, https and market addresses are opened, not " + scheme;
                return false;
        }
    }

    static string Printable(string? address)
    {
        if (address == null) return "(null)";
        var chars = address.Length > 200 ? address[..200].ToCharArray() : address.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars) + (address.Length > 200 ? "..." : "");
    }
}
