/*
 * Exercises TemplatePool, which builds copies from a Template, parks them when released or when
 * their time runs out, and reuses parked ones on the next Spawn. Each test loads an empty scene
 * and steps simulated time, since timed parking and destruction depend on the world running.
 * Parked copies are counted per template, so every test creates its own.
 */
namespace Nodewalk.Game.Tests.pool;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Pool;

public class TemplatePoolTests
{
    private static Harness Empty()
    {
        var h = new Harness(fps: 60, seed: 1);
        h.Register("Empty", _ => { });
        h.Load("Empty");
        return h;
    }

    [Fact]
    public void A_timed_copy_parks_itself_and_the_next_spawn_takes_it_back_at_the_new_spot()
    {
        using var h = Empty();
        int built = 0;
        var spark = new Template("Spark", () => { built++; return new GameObject("Spark"); });

        var first = TemplatePool.Spawn(spark, new Vector3(1, 0, 0), Quaternion.Identity, 0.5f);
        // 0.45 s is inside the 0.5 s lifetime; another 0.1 s makes 0.55 s and parks the copy.
        h.RunFor(0.45f);
        Assert.True(first.ActiveSelf);
        Assert.Equal(0, TemplatePool.ParkedCount(spark));
        h.RunFor(0.1f);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, TemplatePool.ParkedCount(spark));

        var again = TemplatePool.Spawn(spark, new Vector3(5, 0, 2), Quaternion.Identity, 0.5f);
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(5, 0, 2), again.Transform.Position);
        // Two at once need two copies; both come back.
        var second = TemplatePool.Spawn(spark, Vector3.Zero, Quaternion.Identity, 0.2f);
        // The first copy is still out, so the factory has to run a second time.
        Assert.NotSame(first, second);
        Assert.Equal(2, built);
        // Outlasts both lifetimes, 0.5 s and 0.2 s.
        h.RunFor(0.6f);
        Assert.Equal(2, TemplatePool.ParkedCount(spark));
    }

    [Fact]
    public void An_untimed_copy_stays_until_released_and_a_destroyed_copy_is_never_handed_out()
    {
        using var h = Empty();
        var shot = new Template("Shot", () => new GameObject("Shot"));
        var a = TemplatePool.Spawn(shot, Vector3.Zero, Quaternion.Identity);
        h.RunFor(5f);
        Assert.True(a.ActiveSelf);

        TemplatePool.Release(a);
        // A second release must not park the copy twice, or two later spawns could share one
        // object.
        TemplatePool.Release(a);
        Assert.Equal(1, TemplatePool.ParkedCount(shot));
        EngineObject.Destroy(a);
        // Steps the world so the destruction is carried out while the copy is still parked; Spawn
        // must then pass over it and build another.
        h.Step();
        var b = TemplatePool.Spawn(shot, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.False(b.IsDestroyed);
    }

    [Fact]
    public void Releasing_an_object_the_pool_did_not_make_destroys_it()
    {
        using var h = Empty();
        var plain = new GameObject("Plain");
        TemplatePool.Release(plain);
        // The object has no template to be parked under, so Release destroys it, checked after a
        // step.
        h.Step();
        Assert.True(plain.IsDestroyed);
    }
}
