/*
 * Checks which draw commands come out for a component after the hierarchy around it has changed,
 * and that transforms give up-to-date positions after their parents change. The drawing tests step
 * a HeadlessHost, or call RenderSystem.Build directly, and then pick out the commands whose source
 * is the component in question. New objects go into the current world, so each test first makes a
 * host or a world of its own. The last two tests draw nothing and read positions straight from the
 * transforms.
 */
using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;

namespace PrismSiege.Tests;

/// <summary>
/// The draw list's builder keeps the world's drawings in a list of their own and walks only where
/// canvases and groups are: what it draws must be what a walk of the whole hierarchy would draw,
/// however drawings, objects, canvases and groups come, go and move between frames.
/// </summary>
public class DrawListBuildTests
{
    /// <summary>
    /// Needs at least one host.Step before it, as lastDrawList is taken to be set. It compares by
    /// reference, so the count shows both a missing drawing and one drawn twice.
    /// </summary>
    static List<DrawCommand> DrawnBy(HeadlessHost host, Component c)
    {
        var list = host.lastDrawList!;
        var found = new List<DrawCommand>();
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].source, c)) found.Add(list[i]);
        return found;
    }

    /// <summary>
    /// The default layer 3 differs from the canvas layers used below (700 and 40), so the layer of
    /// a command shows whether the sprite's own order or a canvas decided it. Without a parent the
    /// sprite stands at the root of the world.
    /// </summary>
    static SpriteRenderer Sprite(string name, Transform? parent = null, int layer = 3)
    {
        var s = new GameObject(name, parent).AddComponent<SpriteRenderer>();
        s.sortingOrder = layer;
        return s;
    }

    [Fact]
    public void ASpriteIsDrawnOnceWithTheStateOfWhereItIsNow()
    {
        var host = new HeadlessHost();
        var canvasGo = new GameObject("canvas", rect: true);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 700;
        var groupGo = new GameObject("group");
        var group = groupGo.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var holder = new GameObject("holder");
        var sprite = Sprite("sprite", holder.transform);

        // (where the holder goes, what changes, the layer and alpha expected; no layer: not drawn)
        var steps = new (string what, Action change, int? layer, float alpha)[]
        {
            ("in the world", () => { }, 3, 1f),
            ("moved under the canvas", () => holder.transform.SetParent(canvasGo.transform), 700, 1f),
            ("the canvas turned off", () => canvas.enabled = false, 3, 1f),
            ("the canvas back on", () => canvas.enabled = true, 700, 1f),
            ("moved under the group", () => holder.transform.SetParent(groupGo.transform), 3, 0.5f),
            ("the group fades out", () => { group.alpha = 0f; group.blocksRaycasts = false; }, null, 0f),
            ("the group back", () => { group.alpha = 0.5f; group.blocksRaycasts = true; }, 3, 0.5f),
            ("the group removed", () => UnityLikeDestroy(group), 3, 1f),
            ("its object turned off", () => holder.SetActive(false), null, 0f),
            ("its object on, itself off", () => { holder.SetActive(true); sprite.enabled = false; }, null, 0f),
            ("itself on, back in the world", () => { sprite.enabled = true; holder.transform.SetParent(null); }, 3, 1f),
            ("a canvas added to its own object", () => holder.AddComponent<Canvas>().sortingOrder = 40, 40, 1f),
        };
        // The steps build on each other: each starts from the state the one before left, so moving
        // or removing one changes what the later ones must expect. "The canvas turned off", for
        // example, expects layer 3 only because the holder was put under the canvas just before.
        foreach (var (what, change, layer, alpha) in steps)
        {
            change();
            host.Step();
            var drawn = DrawnBy(host, sprite);
            // A step without a layer expects no command at all, not a transparent one, and its
            // alpha is not looked at.
            if (layer == null)
            {
                Assert.True(drawn.Count == 0, what + ": drawn " + drawn.Count + " times");
                continue;
            }
            Assert.True(drawn.Count == 1, what + ": drawn " + drawn.Count + " times");
            Assert.True(drawn[0].layer == layer, what + ": layer " + drawn[0].layer);
            Assert.True(MathF.Abs(drawn[0].color.a - alpha) < 1e-5f, what + ": alpha " + drawn[0].color.a);
        }
    }

    /// <summary>
    /// Destroys at once, not at the end of the frame, so the component is already gone when the
    /// following host.Step draws.
    /// </summary>
    static void UnityLikeDestroy(Component c) => World.current.DestroyImmediate(c);

    [Fact]
    public void DrawingsMadeBeforeTheFirstDrawAreDrawnAndADestroyedOneIsNot()
    {
        // Objects built before anything is drawn (a scene's builder): the builder of the draw list
        // starts with the first draw and must find them.
        var world = World.Create();
        var early = Sprite("early");
        // Proves that no render system existed while "early" was made, so it can only be found by
        // looking through the world when GetSystem creates the system. "Late" covers the other way
        // in, being made while the system is there.
        Assert.Null(world.FindSystem<RenderSystem>());
        var render = world.GetSystem<RenderSystem>();
        var late = Sprite("late");
        // Builds a new list on each call, so a change to the world can be checked without stepping
        // a frame.
        int Drawn(Component c)
        {
            var list = render.Build();
            int n = 0;
            for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i].source, c)) n++;
            return n;
        }
        Assert.Equal(1, Drawn(early));
        Assert.Equal(1, Drawn(late));

        world.DestroyImmediate(early.gameObject);
        Assert.Equal(0, Drawn(early));
        Assert.Equal(1, Drawn(late));
    }

    [Fact]
    public void WithinALayerTheWorldGoesUnderTheInterfaceAndKeepsItsOwnOrder()
    {
        var host = new HeadlessHost();
        var canvasGo = new GameObject("canvas", rect: true);
        canvasGo.AddComponent<Canvas>().sortingOrder = 5;
        // Made before the sprites and on the same layer 5. By order of creation alone it would
        // come first, so its place at the end shows that the interface goes above the world.
        var label = new GameObject("label", canvasGo.transform, rect: true).AddComponent<Image>();
        var first = Sprite("first", layer: 5);
        var second = Sprite("second", layer: 5);
        // Made last but on layer 4, so it must still come out first.
        var below = Sprite("below", layer: 4);
        host.Step();

        var list = host.lastDrawList!;
        // Sorted(i) gives the command at place i of the drawing order, while the plain indexer
        // used by DrawnBy goes through the list without sorting it.
        var order = Enumerable.Range(0, list.Count).Select(i => list.Sorted(i).source).ToList();
        Assert.True(order.IndexOf(below) < order.IndexOf(first));
        Assert.True(order.IndexOf(first) < order.IndexOf(second));
        Assert.True(order.IndexOf(second) < order.IndexOf(label));
    }

    [Fact]
    public void ManyComingAndGoingLeaveEachLiveDrawingDrawnOnce()
    {
        // Enough removals that the list closes its gaps between frames, some objects turned off
        // and on again in between (which puts them at the end).
        var host = new HeadlessHost();
        var holder = new GameObject("holder");
        var sprites = Enumerable.Range(0, 300).Select(i => Sprite("s" + i, holder.transform)).ToList();
        // The fixed seed makes each run repeat the same sequence. With 20 frames of 25 picks there
        // are 500 changes, about a third of them switching an object on or off and the others
        // replacing one.
        var rnd = new Random(5);
        for (int frame = 0; frame < 20; frame++)
        {
            for (int k = 0; k < 25; k++)
            {
                var s = sprites[rnd.Next(sprites.Count)];
                if (rnd.Next(3) == 0) s.gameObject.SetActive(!s.gameObject.activeSelf);
                else if (!s.isDestroyed)
                {
                    // Destroying at once and adding a new sprite in the same frame keeps 300 in
                    // the list. The destroyed one leaves it, so the check below asks only about
                    // live sprites.
                    World.current.DestroyImmediate(s.gameObject);
                    sprites.Remove(s);
                    sprites.Add(Sprite("new", holder.transform));
                }
            }
            host.Step();
            foreach (var s in sprites)
            {
                // The holder stays active, so this comes down to the sprite's own switch. One that
                // was turned off and on again within a frame must still be drawn exactly once.
                int expected = s.gameObject.activeInHierarchy ? 1 : 0;
                Assert.Equal(expected, DrawnBy(host, s).Count);
            }
        }
    }

    [Fact]
    public void AChildFollowsItsParentHoweverOftenEitherIsReadOrMoved()
    {
        // No host is needed: positions must be right as soon as they are read, without a frame in
        // between.
        World.Create();
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform);
        leaf.transform.localPosition = new Vector3(1f, 0f, 0f);
        Assert.Equal(new Vector3(1f, 0f, 0f), leaf.transform.position);

        root.transform.position = new Vector3(10f, 0f, 0f);
        Assert.Equal(new Vector3(11f, 0f, 0f), leaf.transform.position);
        // Moved twice between reads, and the middle read alone in between.
        root.transform.position = new Vector3(20f, 0f, 0f);
        // Reads only the middle transform. The leaf has not been read since the root moved, and
        // its next read must take in this move as well as the two changes that follow.
        Assert.Equal(new Vector3(20f, 0f, 0f), mid.transform.position);
        root.transform.position = new Vector3(30f, 5f, 0f);
        // A quarter turn takes the leaf's offset (1, 0) to (0, 1), so with the root at (30, 5) it
        // stands at (30, 6). The turn brings rounding, hence the comparison to four decimals.
        root.transform.localRotation = 90f;
        var p = leaf.transform.position;
        Assert.Equal(30f, p.X, 4);
        Assert.Equal(6f, p.Y, 4);

        // Under another parent, and back to the first.
        var other = new GameObject("other");
        other.transform.position = new Vector3(-5f, 0f, 0f);
        // With worldPositionStays false the local position is kept and the world position changes:
        // -5 plus the leaf's offset of 1 gives -4.
        mid.transform.SetParent(other.transform, worldPositionStays: false);
        Assert.Equal(new Vector3(-4f, 0f, 0f), leaf.transform.position);
        // The root still has its turn and position, so the leaf must be back at (30, 6).
        mid.transform.SetParent(root.transform, worldPositionStays: false);
        p = leaf.transform.position;
        Assert.Equal(30f, p.X, 4);
        Assert.Equal(6f, p.Y, 4);
    }

    [Fact]
    public void ALaidOutChildFollowsItsParentsNewSize()
    {
        World.Create();
        var parent = new GameObject("panel", rect: true).rectTransform;
        parent.sizeDelta = new Vector2(100f, 100f);
        var child = new GameObject("corner", parent, rect: true).rectTransform;
        // Anchors the child to the upper right corner of its parent. The parent is centred on the
        // origin, so the corner lies at half its size: (50, 50) for 100 by 100, and (150, 50) once
        // the width is 300. The child itself is not touched in between.
        child.SetAnchor(1f, 1f);
        Assert.Equal(new Vector3(50f, 50f, 0f), child.position);
        parent.sizeDelta = new Vector2(300f, 100f);
        Assert.Equal(new Vector3(150f, 50f, 0f), child.position);
    }
}
