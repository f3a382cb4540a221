using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Tests;

/// <summary>What a frame puts before the player: the texts of its draw list, back to front.</summary>
static class Seen
{
    public static List<string> Texts(DrawList list)
    {
        var texts = new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list.Sorted(i);
            if (c.kind == DrawKind.Text && c.text is { Length: > 0 } t && c.color.a > 0.05f) texts.Add(t);
        }
        return texts;
    }

    public static List<string> Texts(HeadlessHost host) => Texts(host.lastDrawList!);

    public static bool Shows(HeadlessHost host, string text) => Texts(host).Contains(text);
}
