using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Scenes;

/// <summary>
/// The start-up scene "Loader": the game's mark and a spinner while the start-up steps report;
/// it makes the objects that live for the whole run, then hands over to the menu.
/// </summary>
public static class LoaderSceneBuilder
{
    public static void Build()
    {
        GameSetup.EnsureStartupObjects();
        Ui.SceneCamera(MenuSceneBuilder.Background);
        MenuSceneBuilder.BuildBackdrop();

        var canvas = Ui.Canvas("Loader Canvas", DrawLayer.Default);
        var centre = new Vector2(0.5f, 0.5f);
        var mark = Ui.Element("Mark", canvas.transform, centre, new Vector2(0, 330), new Vector2(360, 360));
        Ui.Image(mark, MenuArt.prism, Color.white);
        Ui.Label("Title", canvas.transform, "PRISM SIEGE", 124, centre, new Vector2(0, 80), new Vector2(1000, 160), Ui.Ink, bold: true);
        MenuSceneBuilder.SymbolRow(canvas.transform, centre, new Vector2(0, -30), 54);

        var spinner = Ui.Element("Loading circle", canvas.transform, centre, new Vector2(0, -420), new Vector2(150, 150));
        Ui.Image(spinner, MenuArt.spinner, Color.white);
        spinner.gameObject.AddComponent<LoadingCircle>();
        Ui.Label("Loading", canvas.transform, "Loading…", 40, centre, new Vector2(0, -540), new Vector2(600, 60), Ui.Muted);

        Ui.SafeArea(canvas.transform);

        new GameObject("Loader").AddComponent<Loader>();
        ConsentPanel.Build(auto: true, loadingCircle: spinner.gameObject);
    }
}
