using PrismSiege.Desktop;

namespace PrismSiege.Tests;

public class LeftoversTests
{
    [Fact]
    public void TheHeapIsCollectedOnceTheStartIsOverAndOnceAfterEachSceneLoad()
    {
        var l = new Leftovers();
        int gen2 = GC.CollectionCount(2);
        // The start's work goes on over a scene load: nothing yet.
        Assert.False(l.AfterFrame(startOver: false, sceneLoads: 1));
        Assert.False(l.AfterFrame(startOver: false, sceneLoads: 2));
        Assert.True(l.AfterFrame(startOver: true, sceneLoads: 2));
        Assert.True(GC.CollectionCount(2) > gen2);
        // Steady frames: nothing more.
        for (int i = 0; i < 100; i++) Assert.False(l.AfterFrame(true, 2));
        Assert.Equal(1, l.collections);
        // A scene load: collected a couple of frames later, once.
        Assert.False(l.AfterFrame(true, 3));
        for (int i = 1; i < Leftovers.FramesAfterLoad; i++) Assert.False(l.AfterFrame(true, 3));
        Assert.True(l.AfterFrame(true, 3));
        for (int i = 0; i < 100; i++) Assert.False(l.AfterFrame(true, 3));
        // Two loads in a row (a world replaced counts again from its own start): one collection after the last.
        Assert.False(l.AfterFrame(true, 4));
        Assert.False(l.AfterFrame(true, 1));
        for (int i = 1; i < Leftovers.FramesAfterLoad; i++) Assert.False(l.AfterFrame(true, 1));
        Assert.True(l.AfterFrame(true, 1));
        Assert.Equal(3, l.collections);
    }

    [Fact]
    public void AStartWhoseSoundsNeverComeIsCollectedAfterAWhileAnyway()
    {
        var l = new Leftovers();
        for (int i = 1; i < Leftovers.LongestStart; i++) Assert.False(l.AfterFrame(startOver: false, sceneLoads: 1));
        Assert.True(l.AfterFrame(startOver: false, sceneLoads: 1));
        Assert.Equal(1, l.collections);
    }
}
