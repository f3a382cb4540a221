/*
 * Checks that a system may bring in another system while the world is running its systems: a
 * spawning system builds the first UI object from its own update, and two frames must pass without
 * an engine system error in the log.
 */
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;

namespace PrismSiege.Tests;

public class WorldSystemTests
{
    // Stands for a tween system whose completion callback builds the first UI of the world.
    sealed class SpawningSystem : EngineSystem
    {
        public int updates;
        protected override void Update()
        {
            updates++;
            // The guard keeps this to the first frame, so the second runs with the new system
            // present.
            if (updates == 1) new GameObject("Toast", null, rect: true).AddComponent<Image>();
        }
    }

    [Fact]
    public void SystemMadeWhileSystemsRunDoesNotBreakTheFrame()
    {
        World.Create();
        Log.Clear();
        var spawner = World.current.GetSystem<SpawningSystem>();
        GameLoop.Frame(1f / 60f);
        GameLoop.Frame(1f / 60f);
        Assert.Equal(2, spawner.updates);
        Assert.NotNull(World.current.FindSystem<EventSystem>());
        Assert.False(Log.Contains("Engine system"));
    }
}
