/*
 * Exercises trigger contacts end to end: which collider pairs report, when enter and exit arrive,
 * and which side hears them. A test builds a scene through the shared kit, attaches a log to the
 * colliders it watches, advances time with RunFor and compares the logged events in order. Changes
 * to position, Enabled or active state take effect on contacts only in a later physics step, so a
 * test has to run time before it can expect a report. An event reads as enter or exit plus the
 * other object's name, which makes the object names part of the expected values.
 */
using System.Numerics;
using static Nodewalk.Engine.Tests.PhysicsKit;

namespace Nodewalk.Engine.Tests;

public class PhysicsTriggerTests
{
    /// <summary>
    /// Well clear of the 3-unit volumes at the origin, which reach only 1.5 units from their
    /// centre.
    /// </summary>
    private static readonly Vector3 Far = new(50, 0, 0);

    /// <summary>A 3-unit trigger volume at the origin and a unit box "player" at <paramref name="playerAt"/>, both logging.</summary>
    private static Harness VolumeAndPlayer(Vector3 playerAt, out BoxCollider volume, out BoxCollider player)
    {
        // A lambda cannot capture out parameters, so the colliders go into locals first and are
        // copied out afterwards. This relies on Scene having run the setup by the time it returns.
        BoxCollider v = null!, p = null!;
        var h = Scene(() =>
        {
            v = Box("volume", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
            v.Log();
            p = Box("player", playerAt);
            p.Log();
        });
        volume = v;
        player = p;
        return h;
    }

    [Fact]
    public void Walking_through_a_volume_reports_one_enter_and_one_exit_to_both_sides()
    {
        SphereCollider walker = null!;
        BoxCollider volume = null!;
        using var h = Scene(() =>
        {
            volume = Box("volume", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
            volume.Log();
            // The sphere touches the face at x = -1.5 when its centre reaches -2, which is 1.5 s
            // after leaving -5 at 2 units a second, and it parts from the far face at x = 2 after
            // 3.5 s. The 5 s run covers both.
            walker = Sphere("walker", new Vector3(-5, 0, 0), 0.5f);
            walker.Log();
            walker.GameObject.AddComponent<PhysicsMover>().Velocity = new Vector3(2, 0, 0);
        });

        h.RunFor(5f);

        Assert.Equal(new[] { "enter walker", "exit walker" }, volume.Log().Events);
        Assert.Equal(new[] { "enter volume", "exit volume" }, walker.Log().Events);
        Assert.Same(walker, volume.Log().Others[0]);
        Assert.Same(volume, walker.Log().Others[0]);
        // Reported in the physics step that moved it in: one 0.04-unit step past touching the face at x = -1.5.
        float enteredAt = walker.Log().X[0];
        Assert.InRange(enteredAt, -2.0f, -1.9f);
        // The way out mirrors the way in around x = 2, and the range allows for the step that
        // first finds the pair apart.
        Assert.InRange(walker.Log().X[1], 1.9f, 2.05f);
        Assert.Equal(0, h.World.Physics.ContactCount);
    }

    [Theory]
    [InlineData(3.0f, false)]
    [InlineData(3.01f, false)]
    [InlineData(2.99f, true)]
    public void Neighbouring_cubes_that_only_share_a_face_are_not_in_contact(float gap, bool contact)
    {
        using var h = VolumeAndPlayer(Vector3.Zero, out var volume, out var player);
        // Both cubes now reach 1.5 from their centres, so their faces meet at a gap of exactly
        // 3.0, and 2.99 overlaps by 0.01. Size and position must be set before the first run,
        // because the player starts inside the volume and would otherwise be reported there.
        player.Size = new Vector3(3, 3, 3);
        player.Transform.Position = new Vector3(gap, 0, 0);

        h.RunFor(0.2f);

        Assert.Equal(contact ? new[] { "enter player" } : Array.Empty<string>(), volume.Log().Events);
    }

    [Fact]
    public void Two_solid_colliders_report_nothing_and_two_triggers_do()
    {
        BoxCollider a = null!, b = null!, c = null!, d = null!;
        using var h = Scene(() =>
        {
            a = Box("a", Vector3.Zero); a.Log();
            // Unit boxes 0.5 apart overlap by half, just as c and d do below, so only the trigger
            // flag separates the two outcomes.
            b = Box("b", new Vector3(0.5f, 0, 0)); b.Log();
            c = Box("c", new Vector3(10, 0, 0), trigger: true); c.Log();
            d = Box("d", new Vector3(10.5f, 0, 0), trigger: true); d.Log();
        });

        h.RunFor(0.5f);

        Assert.Empty(a.Log().Events);
        Assert.Empty(b.Log().Events);
        Assert.Equal(new[] { "enter d" }, c.Log().Events);
        Assert.Equal(new[] { "enter c" }, d.Log().Events);
    }

    [Fact]
    public void Colliders_of_one_object_do_not_pair_with_each_other()
    {
        GameObject both = null!;
        SphereCollider visitor = null!;
        using var h = Scene(() =>
        {
            var volume = Box("both", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
            both = volume.GameObject;
            // This sphere sits inside the trigger box of the same object. If the two could pair,
            // the log would also hold an "enter both" of its own.
            both.AddComponent<SphereCollider>();
            volume.Log();
            visitor = Sphere("visitor", new Vector3(0.5f, 0, 0));
            visitor.Log();
        });

        h.RunFor(0.2f);

        Assert.Equal(new[] { "enter visitor" }, both.GetComponent<PhysicsContactLog>()!.Events);
        // The visitor hears one enter although the other object carries two colliders: it is
        // solid, and only its pair with the trigger box reports.
        Assert.Equal(new[] { "enter both" }, visitor.Log().Events);
    }

    [Fact]
    public void Disabling_a_collider_inside_reports_exit_once_and_enabling_it_enters_again()
    {
        using var h = VolumeAndPlayer(Vector3.Zero, out var volume, out var player);
        h.RunFor(0.1f);
        Assert.Equal(new[] { "enter player" }, volume.Log().Events);

        // Switching the collider off ends the overlap without moving anything. The 1 s run spans
        // many steps, so an exit repeated per step would show up as extra entries.
        player.Enabled = false;
        h.RunFor(1f);
        Assert.Equal(new[] { "enter player", "exit player" }, volume.Log().Events);
        // Only the collider is off: the player's own behaviours are live and hear the exit too.
        Assert.Equal(new[] { "enter volume", "exit volume" }, player.Log().Events);

        player.Enabled = true;
        h.RunFor(1f);
        Assert.Equal(new[] { "enter player", "exit player", "enter player" }, volume.Log().Events);

        // Off and on again between two physics steps: the pair never vanished.
        player.Enabled = false;
        player.Enabled = true;
        h.RunFor(0.5f);
        // An exit followed by a new enter would have brought the count to five.
        Assert.Equal(3, volume.Log().Events.Count);
    }

    [Fact]
    public void Deactivating_an_object_inside_reports_exit_only_to_the_side_still_live()
    {
        using var h = VolumeAndPlayer(Vector3.Zero, out var volume, out var player);
        h.RunFor(0.1f);

        // Unlike disabling the collider alone, this also silences the player's own behaviours, so
        // its log misses the exit that the volume receives.
        player.GameObject.SetActive(false);
        h.RunFor(1f);
        Assert.Equal(new[] { "enter player", "exit player" }, volume.Log().Events);
        Assert.Equal(new[] { "enter volume" }, player.Log().Events);

        player.GameObject.SetActive(true);
        h.RunFor(0.1f);
        Assert.Equal(new[] { "enter player", "exit player", "enter player" }, volume.Log().Events);
        // Two enters in a row with no exit between them: the log kept its entries while inactive,
        // and the new overlap counts as a fresh contact.
        Assert.Equal(new[] { "enter volume", "enter volume" }, player.Log().Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_either_side_inside_reports_exit_once_to_the_other(bool destroyVolume)
    {
        using var h = VolumeAndPlayer(Vector3.Zero, out var volume, out var player);
        h.RunFor(0.1f);
        var (gone, stays) = destroyVolume ? (volume, player) : (player, volume);
        // Both logs are fetched while the objects are alive, so the assertions below need no
        // component lookup on a destroyed object.
        var goneLog = gone.Log();
        var staysLog = stays.Log();

        EngineObject.Destroy(gone.GameObject);
        h.RunFor(1f);

        Assert.Equal(2, staysLog.Events.Count);
        // The name after "exit " depends on which side was destroyed, so only the prefix is
        // compared here and the collider itself is checked on the next line.
        Assert.StartsWith("exit ", staysLog.Events[1]);
        Assert.Same(gone, staysLog.Others[1]);
        Assert.True(gone.IsDestroyed);
        // The destroyed side keeps just its first enter and hears no exit.
        Assert.Single(goneLog.Events);
        Assert.Equal(0, h.World.Physics.ContactCount);
    }

    [Fact]
    public void Unloading_a_scene_ends_contacts_with_objects_of_the_scene_that_stays()
    {
        using var h = new Harness();
        BoxCollider player = null!;
        h.Register("Main", _ => { player = Box("player", Vector3.Zero); player.Log(); });
        // The volume object is itself named "exit", which is why the expected events below read
        // "enter exit" and "exit exit".
        h.Register("Level", _ => Box("exit", Vector3.Zero, new Vector3(3, 3, 3), trigger: true));
        h.Load("Main");
        h.Load("Level");
        h.RunFor(0.1f);

        // The unload is requested here and not awaited; the run that follows gives it the time to
        // finish and the physics steps to notice the missing volume.
        h.World.Scenes.UnloadSceneAsync("Level");
        h.RunFor(0.5f);

        Assert.Equal(new[] { "enter exit", "exit exit" }, player.Log().Events);
    }

    [Fact]
    public void Teleports_are_seen_at_the_next_physics_step()
    {
        using var h = VolumeAndPlayer(Far, out var volume, out var player);
        h.RunFor(0.1f);
        Assert.Empty(volume.Log().Events);

        player.Transform.Position = Vector3.Zero;
        // Still empty right after the move, because setting a position does not test for contacts
        // by itself.
        Assert.Empty(volume.Log().Events);
        h.RunFor(0.1f);
        Assert.Equal(new[] { "enter player" }, volume.Log().Events);

        // Out and back between two steps: nothing happened.
        player.Transform.Position = Far;
        player.Transform.Position = Vector3.Zero;
        h.RunFor(0.5f);
        Assert.Equal(new[] { "enter player" }, volume.Log().Events);

        player.Transform.Position = Far;
        h.RunFor(0.1f);
        Assert.Equal(new[] { "enter player", "exit player" }, volume.Log().Events);
    }

    [Fact]
    public void Teleport_from_one_volume_into_another_leaves_before_it_arrives()
    {
        BoxCollider player = null!;
        using var h = Scene(() =>
        {
            Box("A", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
            Box("B", Far, new Vector3(3, 3, 3), trigger: true);
            player = Box("player", Vector3.Zero);
            player.Log();
        });
        h.RunFor(0.1f);

        player.Transform.Position = Far;
        h.RunFor(0.1f);

        // Both changes fall in the same step, so this order comes from exits being reported ahead
        // of enters and not from the passing of time.
        Assert.Equal(new[] { "enter A", "exit A", "enter B" }, player.Log().Events);
    }

    [Fact]
    public void Turned_volume_is_entered_only_through_its_faces_not_its_bounds()
    {
        BoxCollider player = null!;
        using var h = Scene(() =>
        {
            // Turned by 45 degrees, the cube has its side faces 1 unit from the centre along the
            // x-z diagonals and its edges at about 1.41 on the axes, so its axis-aligned bounds
            // reach 1.41 in x and z.
            Box("diamond", Vector3.Zero, new Vector3(2, 2, 2), trigger: true, rotation: Yaw(45));
            // The near corner at (1.15, 1.15) lies within those bounds but about 1.63 along the
            // diagonal, beyond the face at 1.
            player = Box("player", new Vector3(1.25f, 0, 1.25f), new Vector3(0.2f, 0.2f, 0.2f));
            player.Log();
        });

        h.RunFor(0.2f);
        Assert.Empty(player.Log().Events);

        // The centre is now about 0.85 along the diagonal, inside the face at 1.
        player.Transform.Position = new Vector3(0.6f, 0, 0.6f);
        h.RunFor(0.1f);
        Assert.Equal(new[] { "enter diamond" }, player.Log().Events);
    }

    [Fact]
    public void Ignored_layer_pairs_make_no_contacts_but_queries_still_see_them()
    {
        using var h = new Harness();
        // The pair is unordered: it is set as (8, 9) here and read back as (9, 8) below.
        Physics.IgnoreLayerCollision(8, 9);
        BoxCollider player = null!;
        h.Register("Test", _ =>
        {
            Box("kill zone", Vector3.Zero, new Vector3(3, 3, 3), trigger: true, layer: 9);
            // A control on a layer that is not ignored: its enter shows that the steps ran and
            // that only the 8-9 pair is held back.
            Box("plate", new Vector3(0.5f, 0, 0), trigger: true, layer: 0);
            player = Box("player", Vector3.Zero, layer: 8);
            player.Log();
        });
        h.Load("Test");

        h.RunFor(0.2f);

        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        Assert.Equal(new[] { "enter plate" }, player.Log().Events);
        // The mask 1 << 9 selects layer 9 alone, and the plate spans x from 0 to 1, so only the
        // kill zone can answer at x = -1.
        Assert.True(Physics.CheckSphere(new Vector3(-1, 0, 0), 0.1f, 1 << 9));

        // Nothing moves after this; lifting the rule is enough for the existing overlap to be
        // reported as an enter in a later step.
        Physics.IgnoreLayerCollision(8, 9, false);
        h.RunFor(0.1f);
        Assert.Equal(new[] { "enter plate", "enter kill zone" }, player.Log().Events);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_reports_still_arrive()
    {
        BoxCollider volume = null!, player = null!;
        PhysicsContactLog quiet = null!;
        using var h = Scene(() =>
        {
            volume = Box("volume", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
            // Added ahead of the log on the same object, so the log's entries show that a throwing
            // component does not stop the ones after it.
            volume.GameObject.AddComponent<PhysicsThrower>();
            volume.Log();
            quiet = volume.GameObject.AddComponent<PhysicsContactLog>();
            // A disabled behaviour gets no trigger calls, so this second log must stay empty.
            quiet.Enabled = false;
            player = Box("player", Far);
            player.GameObject.AddComponent<PhysicsThrower>();
            player.Log();
            // Spans y from 0.5 to 1.5 and so starts inside the volume, causing the first fault
            // before the player arrives.
            Box("other", new Vector3(0, 1, 0)).Log();
        });
        h.ExpectFault<InvalidOperationException>();

        h.RunFor(0.1f);
        player.Transform.Position = Vector3.Zero;
        h.RunFor(0.1f);
        player.Transform.Position = Far;
        h.RunFor(0.1f);

        Assert.Equal(new[] { "enter other", "enter player", "exit player" }, volume.Log().Events);
        Assert.Equal(new[] { "enter volume", "exit volume" }, player.Log().Events);
        Assert.Empty(quiet.Events);
        Assert.True(h.Log.Contains("InvalidOperationException in OnTriggerEnter of PhysicsThrower on 'volume': enter failed"));
        Assert.True(h.Log.Contains("InvalidOperationException in OnTriggerExit of PhysicsThrower on 'player': exit failed"));
        // Five faults: the volume's enter for "other", then both sides of the player's enter, then
        // both sides of its exit. "other" has no thrower and adds none.
        Assert.Equal(
            new[] { "OnTriggerEnter volume", "OnTriggerEnter volume", "OnTriggerEnter player", "OnTriggerExit volume", "OnTriggerExit player" },
            h.Faults.All.Select(f => $"{f.Step} {f.ObjectName}"));
        Assert.All(h.Faults.All, f => Assert.IsType<PhysicsThrower>(f.Component));
    }

    [Fact]
    public void A_handler_that_switches_off_a_visitor_cancels_its_other_enters_of_that_step()
    {
        BoxCollider player = null!, first = null!;
        PhysicsContactLog second = null!;
        using var h = new Harness();
        // The two volumes fill the same space and are both triggers, so without this rule they
        // would report each other and spoil the logs.
        Physics.IgnoreLayerCollision(8, 9);
        h.Register("Test", _ =>
        {
            // In this fresh scene the volumes report in the order they were made.
            first = Box("first", Vector3.Zero, new Vector3(3, 3, 3), trigger: true, layer: 8);
            // Sits before the log on this object, so the player is already inactive when the log
            // hears the enter. The enter is still recorded, and the matching exit follows.
            first.GameObject.AddComponent<PhysicsSwitchOff>();
            first.Log();
            second = Box("second", Vector3.Zero, new Vector3(3, 3, 3), trigger: true, layer: 9).Log();
            player = Box("player", Far);
            player.Log();
        });
        h.Load("Test");

        player.Transform.Position = Vector3.Zero;
        h.RunFor(1f);

        Assert.False(player.GameObject.ActiveSelf);
        Assert.Equal(new[] { "enter player", "exit player" }, first.Log().Events);
        // The second volume's report was pending in the same step and is dropped because the
        // player was inactive by then. With no enter delivered, no exit is owed either.
        Assert.Empty(second.Events);
        // The player's own side of the first contact is dropped too, since its object went
        // inactive before its turn came.
        Assert.Empty(player.Log().Events);
        Assert.Equal(0, h.World.Physics.ContactCount);
    }
}

/// <summary>Deactivates whatever enters it.</summary>
public sealed class PhysicsSwitchOff : Behaviour
{
    /// <summary>
    /// Runs while the step is still handing out reports, so it changes the state that the remaining
    /// reports depend on.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => other.GameObject.SetActive(false);
}
