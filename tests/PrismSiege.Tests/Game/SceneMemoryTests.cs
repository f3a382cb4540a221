/*
 * Checks that a level's controller and player can be garbage collected once the menu has replaced
 * the level. `PlayALevel` runs the level and hands back only weak references; the test then leaves
 * for the menu, either at once or by letting the level end, forces collection and looks at what is
 * still alive.
 */
using System.Runtime.CompilerServices;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;

namespace PrismSiege.Tests;

/// <summary>What a scene made is let go once another scene has replaced it: nothing long-lived keeps it.</summary>
public class SceneMemoryTests
{
    /// <summary>
    /// Without inlining, the strong locals live in a frame that is gone before the collection.
    /// Inlined into the test, they could keep the objects alive and fail it wrongly.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference controller, WeakReference player, WeakReference bullet) PlayALevel(HeadlessHost host)
    {
        host.world.LoadSceneNow(Global.levelSceneName);
        host.Advance(3f);
        var controller = EngineObject.FindObjectOfType<GameController>()!;
        var player = EngineObject.FindObjectOfType<Player>()!;
        var bullet = EngineObject.FindObjectOfType<Bullet>();
        player.shot(MyColor.Red);
        host.Step(5);
        return (new WeakReference(controller), new WeakReference(player), new WeakReference(bullet));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALevelLeftForTheMenuIsLetGoWhole(bool playedToItsEnd)
    {
        var quick = LevelRig.Level(1, new[] { 2f });
        var host = MenuRig.Start(LevelRig.Content(new[] { quick, quick, quick }), new() { [Prefs.NEXT_LEVEL_INDEX] = 1 });
        var (controller, player, bullet) = PlayALevel(host);
        if (playedToItsEnd)
        {
            Assert.True(host.RunUntil(() => host.world.activeScene.name == Global.menuSceneName, 20f));
            // Ten seconds pass in steps of one, closing any advertisement card that is open after
            // each, so that none is left standing over the menu.
            for (int i = 0; i < 10; i++)
            {
                host.Advance(1f);
                (PrismSiege.Platform.Sdk.Services.ads as PrismSiege.Platform.Sdk.LocalAds)?.openCard?.Close();
            }
        }
        else host.world.LoadSceneNow(Global.menuSceneName);
        host.Advance(3f);
        // Collection is repeated because an object with a finalizer survives the first pass and is
        // only freed by a later one, together with what it refers to.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(controller.IsAlive, "the level's controller is kept after the menu replaced it");
        Assert.False(player.IsAlive, "the level's player is kept after the menu replaced it");
    }
}
