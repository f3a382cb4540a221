using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Scenes;

/// <summary>The menu scene "Menu": the next level to play, and the way into a level or endless mode.</summary>
public static class MenuSceneBuilder
{
    public static void Build()
    {
        GameSetup.EnsureLongLivedObjects();
        var cameraGo = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraGo.AddComponent<Camera>().backgroundColor = Color.Hex(0x0A0D1C);

        var canvas = Ui.Canvas("Menu Canvas", 0);
        var glow = Ui.Element("Glow", canvas.transform, new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(1400, 1400));
        Ui.Image(glow, SpriteLibrary.softCircle, Color.Hex(0x5B3DF5, 0.18f));
        Ui.Label("Title", canvas.transform, "PRISM SIEGE", 120, new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(1000, 160), Ui.Ink, bold: true);
        Ui.Label("Tagline", canvas.transform, "Match the colour. Hold the line.", 44, new Vector2(0.5f, 0.75f), new Vector2(0, -110), new Vector2(1000, 60), Ui.Muted);

        var play = Ui.Button("Play", canvas.transform, new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(640, 200), Ui.Accent, "PLAY", 72, GameArt.play);
        var caption = play.transform.Find("Caption")!.gameObject.GetComponent<Text>()!;
        var endless = Ui.Button("Endless", canvas.transform, new Vector2(0.5f, 0.45f), new Vector2(0, -240), new Vector2(640, 150), Color.Hex(0x2A3260), "ENDLESS", 56, GameArt.infinity);

        var menu = canvas.gameObject.AddComponent<MenuStart>();
        menu.playButton = play;
        menu.playCaption = caption;
        menu.endlessButton = endless;
    }
}
