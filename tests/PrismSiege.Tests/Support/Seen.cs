using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;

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

    /// <summary>The one shown button or switch of that name.</summary>
    public static Selectable Control(string name) =>
        EngineObject.FindObjectsOfType<Selectable>().Single(b => b.gameObject.name == name && b.gameObject.activeInHierarchy);

    /// <summary>Whether a button or switch of that name is shown.</summary>
    public static bool HasControl(string name) =>
        EngineObject.FindObjectsOfType<Selectable>().Any(b => b.gameObject.name == name && b.gameObject.activeInHierarchy);

    /// <summary>Clicks the shown button or switch of that name where it is on the screen, as a player would.</summary>
    public static void Click(HeadlessHost host, string name)
    {
        var at = EventSystem.ScreenPointOf(Control(name).targetGraphic!);
        Assert.NotNull(at);
        host.Click(at!.Value);
    }

    /// <summary>Whether some text of the frame holds this piece.</summary>
    public static bool ShowsPart(HeadlessHost host, string piece) => Texts(host).Any(t => t.Contains(piece, StringComparison.Ordinal));
}
