/*
 * Checks what trigger colliders report and how bodies move, by placing boxes in a fresh headless
 * world and advancing time. Faller makes the moving bodies and Catcher, put on the area, writes
 * down the names of the bullets that enter it. The bodies move by the velocity they are given, so
 * where they end up can be worked out from speed and time.
 */
using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Physics;

namespace PrismSiege.Tests;

public class EnginePhysicsTests
{
    sealed class Catcher : TriggerReceiver
    {
        public readonly List<string> caught = new();
        /// <summary>
        /// The tag is tested here and not by the physics, so objects with other tags may well be
        /// reported to this method but are left out of the list.
        /// </summary>
        protected override void OnTriggerEnter2D(Collider2D other)
        {
            if (other.gameObject.CompareTag("Bullet")) caught.Add(other.gameObject.name);
        }
    }

    /// <summary>
    /// Makes a box of 0.4 by 0.4 that sinks 2 units per second. A test that needs another speed
    /// sets velocity afterwards.
    /// </summary>
    static Rigidbody2D Faller(string name, string tag, float x, float y)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = new Vector3(x, y, 0);
        var body = go.AddComponent<Rigidbody2D>();
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f);
        body.velocity = new Vector2(0, -2f);
        return body;
    }

    [Fact]
    public void ATriggerReportsEachEntryOnceAndOnlyForTheTagItWants()
    {
        var host = new HeadlessHost();
        var area = new GameObject("shredder");
        area.transform.position = new Vector3(0, -4, 0);
        var box = area.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(10, 1);
        var catcher = area.AddComponent<Catcher>();

        // Both start at y -2 and reach -8 after 3 seconds, so they pass right through the area,
        // which spans -4.5 to -3.5. Only the tag sets them apart.
        Faller("b1", "Bullet", -1, -2);
        Faller("other", "Untagged", 1, -2);
        host.Advance(3f); // falls through the whole area
        Assert.Equal(new[] { "b1" }, catcher.caught);
    }

    [Fact]
    public void AnAreaTurnedIntoATriggerAndBackReportsOnlyWhileItIsOne()
    {
        var host = new HeadlessHost();
        var area = new GameObject("shredder");
        area.transform.position = new Vector3(0, -4, 0);
        var box = area.AddComponent<BoxCollider2D>();
        box.size = new Vector2(10, 1);
        var catcher = area.AddComponent<Catcher>();

        // By the end of its 3 seconds this one is at y -8, far below the area, so turning the area
        // into a trigger afterwards cannot catch it late.
        Faller("before", "Bullet", -1, -2);
        host.Advance(3f);
        Assert.Empty(catcher.caught); // a plain collider: nothing reported

        box.isTrigger = true;
        Faller("while", "Bullet", -1, -2);
        host.Advance(3f);
        Assert.Equal(new[] { "while" }, catcher.caught);

        // The list must stay as it was, with "while" as its only entry.
        box.isTrigger = false;
        Faller("after", "Bullet", -1, -2);
        host.Advance(3f);
        Assert.Equal(new[] { "while" }, catcher.caught);
    }

    [Fact]
    public void BodiesStandStillAtTimeScaleZero()
    {
        var host = new HeadlessHost();
        var b = Faller("b", "Bullet", 0, 0);
        host.Step();
        float y = b.transform.position.Y;
        Time.timeScale = 0f;
        host.Advance(1f);
        // Compared exactly: at scale 0 the body may not move at all, not even by rounding.
        Assert.Equal(y, b.transform.position.Y);
        Time.timeScale = 1f;
        host.Advance(1f);
        // Two units down in one second, with 0.1 to spare either way.
        Assert.InRange(b.transform.position.Y, y - 2.1f, y - 1.9f);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(90f, 2f, 2f)]
    [InlineData(-30f, 0.5f, 3f)]
    [InlineData(45f, -1f, 1f)] // mirrored
    public void ABodyUnderATurnedScaledParentMovesByItsVelocityInTheWorldAndCarriesItsChildren(float turn, float sx, float sy)
    {
        var host = new HeadlessHost();
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(3, 1, 0);
        holder.transform.localRotation = turn;
        holder.transform.localScale = new Vector3(sx, sy, 1);
        var b = Faller("b", "Bullet", 0, 0);
        b.transform.SetParent(holder.transform);
        // Set in world coordinates after the parent is in place, so the turn and scale of the
        // holder do not shift the starting point.
        b.transform.position = new Vector3(1, 2, 0);
        b.velocity = new Vector2(1.5f, -2f);
        var mark = new GameObject("mark");
        mark.transform.SetParent(b.transform, worldPositionStays: false);
        mark.transform.localPosition = new Vector3(0.25f, 0, 0);
        // Measured in the world, where the holder's turn and scale have already changed the local
        // 0.25. The mark must keep this offset while the body moves.
        var offset = mark.transform.position - b.transform.position;

        host.Step();
        var start = b.transform.position;
        host.Advance(1f);
        var moved = b.transform.position - start;
        // The velocity is meant in world axes: after one second the body has moved by (1.5, -2),
        // whatever the parent's turn, scale or mirroring.
        Assert.Equal(1.5f, moved.X, 2);
        Assert.Equal(-2f, moved.Y, 2);
        var follows = mark.transform.position - b.transform.position;
        Assert.Equal(offset.X, follows.X, 3);
        Assert.Equal(offset.Y, follows.Y, 3);
    }

    [Fact]
    public void ABodyThatLeavesATriggerAndComesBackIsReportedAgainAndADestroyedTriggerLetsGo()
    {
        var host = new HeadlessHost();
        var area = new GameObject("area");
        var box = area.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(2, 2);
        var catcher = area.AddComponent<Catcher>();
        var b = Faller("b", "Bullet", 0, 3);
        // Stops the fall, so the body enters and leaves only when the test places it.
        b.velocity = Vector2.Zero;

        host.Step();
        Assert.Empty(catcher.caught);
        b.transform.position = new Vector3(0, 0, 0);
        host.Step(3);
        Assert.Equal(new[] { "b" }, catcher.caught); // once while it stays
        b.transform.position = new Vector3(0, 5, 0);
        // This frame outside is what ends the first stay. The area reaches from -1 to 1 both ways,
        // so (0, 5) is clear of it and (0.5, 0.5) is a new entry.
        host.Step();
        b.transform.position = new Vector3(0.5f, 0.5f, 0);
        host.Step();
        Assert.Equal(new[] { "b", "b" }, catcher.caught);

        var collider = b.GetComponent<BoxCollider2D>()!;
        EngineObject.Destroy(area);
        host.Step();
        // Either no list at all or an empty one will do. What matters is that the collider holds
        // no reference to the destroyed trigger once the frame has ended.
        Assert.True(collider.insideOf == null || collider.insideOf.Count == 0, "the collider keeps no destroyed trigger");
    }
}
