/*
 * Drops small bodies through the headless host to check trigger entry and the hold that the time
 * scale has on physics. Each test makes its host first, then its objects, and moves time on with
 * Step or Advance.
 */
using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Physics;

namespace PrismSiege.Tests;

public class EnginePhysicsTests
{
    sealed class Catcher : Component
    {
        public readonly List<string> caught = new();
        protected override void OnTriggerEnter2D(Collider2D other)
        {
            if (other.gameObject.CompareTag("Bullet")) caught.Add(other.gameObject.name);
        }
    }

    static Rigidbody2D Faller(string name, string tag, float x, float y)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = new Vector3(x, y, 0);
        var body = go.AddComponent<Rigidbody2D>();
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f);
        // At 2 units a second a body from y -2 meets the area, whose top is at -3.5, after about
        // 0.65 s, and is clear of its bottom at -4.5 after about 1.35 s.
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

        Faller("b1", "Bullet", -1, -2);
        Faller("other", "Untagged", 1, -2);
        host.Advance(3f); // falls through the whole area
        Assert.Equal(new[] { "b1" }, catcher.caught);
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
        Assert.Equal(y, b.transform.position.Y);
        Time.timeScale = 1f;
        host.Advance(1f);
        // One second at 2 units a second takes the body down by 2; the 0.1 on either side allows
        // for whole steps.
        Assert.InRange(b.transform.position.Y, y - 2.1f, y - 1.9f);
    }
}
