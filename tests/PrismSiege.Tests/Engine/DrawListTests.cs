using PrismSiege.Platform.Rendering;

namespace PrismSiege.Tests;

public class DrawListTests
{
    [Theory]
    [InlineData(new[] { 0 }, 50, -1)]
    [InlineData(new[] { 5, -100, 900, 0, 5, 300 }, 400, -1)]
    [InlineData(new[] { int.MinValue, int.MaxValue, -1, 1 }, 300, -1)]
    [InlineData(new[] { 5, -100, 900, 0, 5, 300 }, 400, 150)]
    [InlineData(new[] { 3, 4 }, 100, 0)]
    [InlineData(new[] { 3, 4 }, 100, 100)]
    public void CommandsComeOutByLayerThenInTheOrderTheyWereAdded(int[] layers, int count, int underFrom)
    {
        var list = new DrawList();
        var rnd = new Random(count);
        // Twice, so a list reused from the last frame sorts as a new one.
        for (int pass = 0; pass < 2; pass++)
        {
            list.Clear();
            var added = new List<(int layer, int index)>();
            for (int i = 0; i < count; i++)
            {
                // Those added from here go under the earlier ones of their layer.
                if (i == underFrom) list.AddUnderFromHere();
                int layer = layers[rnd.Next(layers.Length)];
                ref var c = ref list.Add();
                c.layer = layer;
                c.width = i; // marks the order of adding
                added.Add((layer, i));
            }
            bool Under(int index) => underFrom >= 0 && index >= underFrom;
            var expected = added.OrderBy(a => a.layer).ThenBy(a => Under(a.index) ? 0 : 1).ThenBy(a => a.index)
                .Select(a => a.index).ToArray();
            var got = Enumerable.Range(0, list.Count).Select(i => (int)list.Sorted(i).width).ToArray();
            Assert.Equal(expected, got);
        }
    }
}
