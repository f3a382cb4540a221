using System.Runtime.InteropServices;
using PrismSiege.Platform.Core;
using Raylib_cs;

namespace PrismSiege.Desktop;

/// <summary>
/// The line each start writes into the log once its window and sound are up: the game's version,
/// the system, the OpenGL renderer and the sound device, so a report of a fault says where it
/// happened. The renderer is asked on the window's thread, where the OpenGL context is current.
/// </summary>
internal static unsafe class LogHeader
{
    const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    public static string Line(string game, string glRenderer, RaylibAudioBackend? audio)
    {
        string system = RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()
            + ", " + RuntimeInformation.FrameworkDescription;
        string sound = audio == null ? "none asked for"
            : audio.available ? (audio.deviceDescription ?? "the system's default output") : "none (the game runs silently)";
        return game + " on " + system + "; OpenGL: " + glRenderer + "; sound: " + sound;
    }

    /// <summary>The renderer and version as the driver names them ("llvmpipe (LLVM 15.0.6, 256 bits), 4.5 (Core Profile) Mesa 22.3.6").</summary>
    public static string Renderer()
    {
        string[] libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            // Let go at once: the window library unloads OpenGL as the window closes, and a driver
            // kept loaded past that tears itself down only as the process exits, with threads gone.
            try
            {
                if (!NativeLibrary.TryGetExport(lib, "glGetString", out var f)) continue;
                var glGetString = (delegate* unmanaged<uint, byte*>)f;
                string? renderer = Marshal.PtrToStringUTF8((nint)glGetString(GL_RENDERER));
                string? version = Marshal.PtrToStringUTF8((nint)glGetString(GL_VERSION));
                string? vendor = Marshal.PtrToStringUTF8((nint)glGetString(GL_VENDOR));
                if (!string.IsNullOrWhiteSpace(renderer)) return renderer + ", " + version + (vendor != null ? " (" + vendor + ")" : "");
            }
            finally { NativeLibrary.Free(lib); }
        }
        return Rlgl.GetVersion().ToString();
    }
}
