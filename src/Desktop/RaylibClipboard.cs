using PrismSiege.Platform.Core;
using Raylib_cs;

namespace PrismSiege.Desktop;

/// <summary>The window system's clipboard, through Raylib; used on the window's thread, where clicks are handled.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text)
    {
        if (!Raylib.IsWindowReady())
        {
            Log.Warning("No window: the text could not be put on the clipboard.");
            return;
        }
        Raylib.SetClipboardText(text);
    }
}
