using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Scenes;

/// <summary>Builds the level's press feedback: the pieces of a hit and the marks of a wrong press, made once and reused.</summary>
public static class FeedbackBuilder
{
    /// <summary>Pieces of each kind; quick presses overlap a few of them.</summary>
    const int Slots = 8;

    public static readonly Color MissRed = Color.Hex(0xFF3B4E);
    /// <summary>The cost of a wrong press, light enough to read on the darkened button of any colour.</summary>
    public static readonly Color MissCost = Color.Hex(0xFFD6DC);
    public static readonly Color GainGold = Color.Hex(0xFFE07A);

    public static HitFeedback Build(GameController gc, CanvasPlayer player)
    {
        var go = new GameObject("Hit feedback");
        var fb = go.AddComponent<HitFeedback>();
        fb.popBodies = new SpriteRenderer[Slots];
        fb.popSymbols = new SpriteRenderer[Slots];
        fb.flashes = new SpriteRenderer[Slots];
        for (int i = 0; i < Slots; i++)
        {
            var pop = new GameObject("Pop " + i, go.transform);
            var body = pop.AddComponent<SpriteRenderer>();
            body.sortingOrder = DrawLayer.BulletPops;
            var symbol = new GameObject("Symbol", pop.transform).AddComponent<SpriteRenderer>();
            symbol.sortingOrder = DrawLayer.BulletPops;
            fb.popBodies[i] = body;
            fb.popSymbols[i] = symbol;

            var flash = new GameObject("Flash " + i, go.transform).AddComponent<SpriteRenderer>();
            flash.sprite = SpriteLibrary.softCircle;
            flash.size = new Vector2(1.3f, 1.3f);
            flash.sortingOrder = DrawLayer.ImpactFlash;
            fb.flashes[i] = flash;
        }

        var canvas = Ui.Canvas("Score pops", DrawLayer.ScorePops);
        fb.gainCanvas = canvas;
        fb.gains = new Text[Slots];
        for (int i = 0; i < Slots; i++)
        {
            var t = Ui.Label("Gain " + i, canvas.transform, "+1", 50, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 70), GainGold, bold: true);
            t.raycastTarget = false;
            fb.gains[i] = t;
        }

        fb.missMarks = new GameObject[Lanes.Colours];
        for (int i = 0; i < Lanes.Colours; i++) fb.missMarks[i] = MissMark(player.getButtonBasedOnColor((MyColor)i)!.transform);
        gc.feedback = fb;
        return fb;
    }

    /// <summary>
    /// A red cross over a darkened button and the health it cost at the button's top, inside it:
    /// above it the cost would land on the health and score row.
    /// </summary>
    static GameObject MissMark(Transform button)
    {
        var mark = Ui.Fill("Wrong press", button);
        mark.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var shade = Ui.Fill("Shade", mark);
        Ui.Image(shade, SpriteLibrary.roundedBox, Color.Hex(0x0A0D1C, 0.62f), sliced: true);
        var cross = Ui.Element("Cross", mark, new Vector2(0.5f, 0.5f), new Vector2(0, -16), new Vector2(100, 100));
        cross.localRotation = 45f;
        Ui.Image(cross, GameArt.symbolCross, MissRed);
        var cost = Ui.Label("Cost", mark, "-" + Global.dmgOnMistake.ToString(System.Globalization.CultureInfo.InvariantCulture), 44,
            new Vector2(0.5f, 1f), new Vector2(0, -32), new Vector2(200, 56), MissCost, bold: true);
        cost.raycastTarget = false;
        return mark.gameObject;
    }
}
