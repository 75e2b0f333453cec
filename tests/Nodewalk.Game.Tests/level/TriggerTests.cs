/*
 * Checks the level pieces that react when something enters their trigger volume: secrets, exits,
 * teleporters, hazards and delayed switches. Each test builds a PieceRig whose callback places the
 * pieces, then walks the player in, puts another object on the node or fires a shot across it.
 * Results are read from the scene settings, the menu counters, the health and the grid nodes.
 * Several tests let extra time pass after the entry, to show that staying inside does not trigger
 * the piece again. The delayed switch tests share Delayed for the set-up and Pass for one complete
 * entry and exit.
 */
namespace Nodewalk.Game.Tests.level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;

/// <summary>Secrets, exits, teleporters, hazards and delayed scenery on a 5 × 3 level; the character enters at (0, 1).</summary>
public class TriggerTests
{
    private static readonly string[] Map = { ".....", "P....", "....." };
    /// <summary>
    /// Fifty units above the level, so an object parked here is outside the trigger volumes.
    /// </summary>
    private static readonly Vector3 Away = new(0f, 50f, 0f);

    [Fact]
    public void Three_secrets_count_three_at_load_and_one_taken_counts_once_however_long_the_player_stays()
    {
        var secrets = new Collectable[3];
        using var rig = new PieceRig(Map, r =>
        {
            for (int i = 0; i < 3; i++) secrets[i] = LevelPieces.Secret(r.Kit, r.At(1 + i, 1), r.Sectors[0]).GetComponent<Collectable>()!;
        });
        Assert.Equal(3, rig.Settings.maxSecrets);
        Assert.Equal(0, rig.Settings.GetSecretCount());
        var before = rig.Sound;

        // Starts the step without waiting for its end, so the sound is counted as soon as the
        // secret is taken. The second that follows is the long stay, with the player still on the
        // node.
        rig.Movement.Right();
        Assert.True(rig.H.RunUntil(() => rig.Settings.GetSecretCount() > 0, 1f));
        Assert.Equal(1, rig.VoicesSince(before));
        rig.H.RunFor(1f);

        Assert.Equal(1, rig.Settings.GetSecretCount());
        // The secret's own object is not what gets switched off: its first child is hidden and its
        // collider disabled, and a restore has to undo both.
        Assert.False(secrets[0].Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(secrets[0].GetComponent<BoxCollider>()!.Enabled);
        Assert.True(secrets[1].Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void Restoring_the_sector_uncounts_a_taken_secret_and_shows_it_and_leaves_an_untaken_one_alone()
    {
        var secrets = new Collectable[2];
        using var rig = new PieceRig(Map, r =>
        {
            secrets[0] = LevelPieces.Secret(r.Kit, r.At(1, 1), r.Sectors[0]).GetComponent<Collectable>()!;
            secrets[1] = LevelPieces.Secret(r.Kit, r.At(3, 2), r.Sectors[0]).GetComponent<Collectable>()!;
        });
        rig.Walk(m => m.Right());
        // Steps off the secret's node before the restore, so that walking back up later is a new
        // entry and can take the secret again.
        rig.Walk(m => m.Down());
        Assert.Equal(1, rig.Settings.GetSecretCount());

        // Only the taken secret may lower the count. If the untaken one were uncounted too, the
        // result would not be 0.
        rig.Settings.RestoreMapSector();
        rig.H.RunFor(1.1f);

        Assert.Equal(0, rig.Settings.GetSecretCount());
        Assert.True(secrets[0].Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(secrets[0].GetComponent<BoxCollider>()!.Enabled);
        Assert.True(secrets[1].Transform.GetChild(0).GameObject.ActiveSelf);

        rig.Walk(m => m.Up());
        Assert.Equal(1, rig.Settings.GetSecretCount());
    }

    [Fact]
    public void Taking_a_secret_spawns_its_sparkle_for_two_and_a_half_seconds()
    {
        using var rig = new PieceRig(Map, r => LevelPieces.Secret(r.Kit, r.At(1, 1), r.Sectors[0]));
        rig.Walk(m => m.Right());
        var sparkle = rig.H.World.FindObjectOfType<ParticleSystem>();
        Assert.NotNull(sparkle);
        Assert.Equal(270f, sparkle!.Transform.EulerAngles.X, 2);

        rig.H.RunFor(2.6f);
        // The local variable still holds the reference after the engine has destroyed the object,
        // so a plain null check would not show that the sparkle is gone.
        Assert.True(EngineObject.IsNull(sparkle));
    }

    [Fact]
    public void The_player_entering_the_exit_ends_the_stage_once_from_far_away_with_the_camera_at_20()
    {
        using var rig = new PieceRig(Map, r =>
        {
            LevelPieces.Exit(r.Kit, r.At(1, 1));
            LevelPieces.Secret(r.Kit, r.At(4, 0));
        });
        // A size other than 20, so the test can tell the two apart: the camera ends at 20, while
        // the stored setting is the 8 in use before the exit.
        CameraController.SetCameraSize(8f);

        rig.Walk(m => m.Right());
        // One more second gives a repeated stage end the chance to show up as a second activation.
        rig.H.RunFor(1f);

        // The stage end shows the summary and stores the level as finished.
        Assert.Equal(1, rig.Menu.Summary.Activations);
        Assert.True(rig.Table.levels[0][0].finished);
        Assert.False(rig.Player.ActiveSelf);
        Assert.Equal(new Vector3(1000f, 1000f, 1000f), rig.Player.Transform.Position);
        Assert.Equal(20f, CameraController.GetCameraSize);
        Assert.True(SaveManager.saveManager.GetCameraSettings(out float stored));
        Assert.Equal(8f, stored);
        Assert.DoesNotContain(rig.H.Log.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void An_enemy_entering_the_exit_changes_nothing()
    {
        using var rig = new PieceRig(Map, r => LevelPieces.Exit(r.Kit, r.At(3, 1)));
        var enemy = rig.Mover("Crawler", "Enemy", rig.At(3, 1));
        rig.Settle();

        Assert.Equal(0, rig.Menu.Summary.Activations);
        Assert.False(rig.Table.levels[0][0].finished);
        Assert.True(enemy.ActiveSelf);
        Assert.Equal(rig.At(3, 1), enemy.Transform.Position);
    }

    /// <summary>
    /// With three sectors and a start in sector 0, the next map is 1 and the previous one wraps
    /// round to 2. The value 0 matches neither direction, so the player is carried but the sector
    /// stays 0.
    /// </summary>
    [Theory]
    [InlineData(TeleportPlayer.Map.NextMap, 1)]
    [InlineData(TeleportPlayer.Map.PreviousMap, 2)]
    [InlineData((TeleportPlayer.Map)0, 0)]
    public void A_teleporter_carries_the_player_holds_its_movement_a_quarter_second_and_changes_the_sector(TeleportPlayer.Map map, int sector)
    {
        GameObject marker = null!;
        using var rig = new PieceRig(Map, r =>
        {
            LevelPieces.Teleporter(r.Kit, r.At(1, 1), r.At(4, 2), map);
            // Placed in the sector the player should arrive in. Finding it among the loadables
            // later shows that this sector's restorable objects were registered, not just that the
            // index changed.
            marker = LevelPieces.Secret(r.Kit, r.At(4, 0), r.Sectors[sector]);
        }, sectors: 3);
        var before = rig.Sound;

        rig.Movement.Right();
        // The disabled movement marks the moment of the teleport, and the hold is timed from here:
        // still off after 0.2 s, on again after 0.3 s.
        Assert.True(rig.H.RunUntil(() => !rig.Movement.Enabled, 1f));

        Assert.Equal(rig.At(4, 2), rig.Player.Transform.Position);
        Assert.Equal(sector, rig.Settings.indexWaypoint);
        var markerLoadable = marker.GetComponent<Collectable>()!;
        Assert.Contains(rig.Memory.loadables, l => ReferenceEquals(l, markerLoadable));
        Assert.True(rig.VoicesSince(before) >= 1);
        // The reservation must move with the player. The target node becomes blocked and the node
        // of the teleporter is free again.
        Assert.Same(rig.NodeAt(4, 2), rig.Movement.ReservedNode);
        Assert.False(rig.NodeAt(4, 2).walkable);
        Assert.True(rig.NodeAt(1, 1).walkable);

        rig.H.RunFor(0.2f);
        Assert.False(rig.Movement.Enabled);
        rig.H.RunFor(0.1f);
        Assert.True(rig.Movement.Enabled);
        Assert.Equal(rig.At(4, 2), rig.Player.Transform.Position);
    }

    [Fact]
    public void Thorns_hurt_the_player_once_per_entry()
    {
        using var rig = new PieceRig(Map, r => LevelPieces.Thorns(r.Kit, r.At(1, 1), 20));
        Assert.Equal(100, rig.Health.currentHP);

        rig.Walk(m => m.Right());
        rig.H.RunFor(1f);
        Assert.Equal(80, rig.Health.currentHP);
        Assert.True(rig.H.Log.Contains("Player dmg"));

        // One step right leaves the thorns and the step left enters them again, which costs the
        // second 20 points: 80 to 60.
        rig.Walk(m => m.Right());
        rig.Walk(m => m.Left());
        Assert.Equal(60, rig.Health.currentHP);
    }

    [Theory]
    [InlineData("hole", 500)]
    [InlineData("thorns", 35)]
    public void Falls_and_thorns_hurt_whatever_has_a_health_and_ignore_the_rest(string hazard, int damage)
    {
        using var rig = new PieceRig(Map, r =>
        {
            // The damage value goes only to the thorns; the 500 expected for the hole is the
            // hole's own. The crate has no health and stands on the same node, so it must pass
            // without an exception.
            if (hazard == "hole") LevelPieces.Hole(r.Kit, r.At(3, 0));
            else LevelPieces.Thorns(r.Kit, r.At(3, 0), damage);
        });
        var hurt = rig.Mover("Crawler", "Enemy", rig.At(3, 0), withHealth: true);
        var block = rig.Mover("Crate", "Untagged", rig.At(3, 0));
        rig.Settle();

        Assert.Equal([damage], hurt.GetComponent<RecordingHealth>()!.Hits);
        Assert.True(block.ActiveSelf);
        Assert.False(rig.H.Log.Contains("Exception"));
    }

    [Fact]
    public void A_death_pool_reports_the_death_and_sets_its_animation_but_leaves_the_health()
    {
        using var rig = new PieceRig(Map, r => LevelPieces.DeathPool(r.Kit, r.At(1, 1), "Fall"));
        var anim = rig.Player.GetComponent<Animator>()!;

        rig.Walk(m => m.Right());

        // The death reaches the menu directly and not through damage, which is why the health is
        // still 100.
        Assert.Equal(1, rig.Menu.Deaths);
        Assert.Equal(1, anim.TriggerCount("Fall"));
        Assert.Equal(100, rig.Health.currentHP);
    }

    [Fact]
    public void A_shot_over_a_death_pool_does_not_count_as_a_death()
    {
        using var rig = new PieceRig(Map, r => LevelPieces.DeathPool(r.Kit, r.At(2, 2)));
        // The shot flies east along the row of the pool and crosses it on (2, 2).
        GameObject.Instantiate(PlayerFactory.Shot(), rig.At(0, 2), MathUtil.FromEuler(0f, 90f, 0f));
        rig.H.RunFor(0.8f);
        Assert.Equal(0, rig.Menu.Deaths);
    }

    // ---- delayed scenery switch: bars on (4, 2), switched 2 s after the player enters (2, 1)

    private static PieceRig Delayed(bool disposable, out GameObject bars, out EventActiveDeactive trigger)
    {
        // Locals stand in for the out parameters, which the lambda cannot capture. The bars come
        // first because the switch needs them in its list.
        GameObject b = null!;
        EventActiveDeactive t = null!;
        var rig = new PieceRig(Map, r =>
        {
            b = LevelPieces.GateBars(r.Kit, r.At(4, 2));
            t = LevelPieces.DelayedSwitch(r.Kit, r.At(2, 1), [b], 2f, disposable, parent: r.Sectors[0]).GetComponent<EventActiveDeactive>()!;
        });
        bars = b;
        trigger = t;
        return rig;
    }

    /// <summary>
    /// Makes one full entry and exit. The object is moved directly, so time must run after each
    /// move: first for the entry to be noticed, then for the exit, or the next pass would not count
    /// as a new entry.
    /// </summary>
    private static void Pass(PieceRig rig, GameObject who)
    {
        who.Transform.Position = rig.At(2, 1);
        rig.Settle();
        who.Transform.Position = Away;
        rig.Settle();
    }

    [Fact]
    public void A_disposable_delayed_switch_entered_twice_within_its_delay_switches_once_and_works_again_after_a_restore()
    {
        using var rig = Delayed(true, out var bars, out var trigger);
        var walker = rig.Mover("Walker", "Unit", Away);
        Pass(rig, walker);
        Pass(rig, walker);
        rig.H.RunFor(1.5f);
        Assert.True(bars.ActiveSelf);

        // The delay runs from the first entry and the two passes take some time themselves, so
        // waits of 1.5 s and 0.4 s are enough to reach 2 s.
        rig.H.RunFor(0.4f);
        Assert.False(bars.ActiveSelf);
        Assert.True(rig.NodeAt(4, 2).walkable);
        // A second switch, caused by the second entry, would bring the bars back within these 3 s.
        rig.H.RunFor(3f);
        Assert.False(bars.ActiveSelf);

        trigger.LoadOriginState();
        Assert.True(bars.ActiveSelf);
        Assert.False(rig.NodeAt(4, 2).walkable);
        Pass(rig, walker);
        rig.H.RunFor(2.1f);
        Assert.False(bars.ActiveSelf);
    }

    [Fact]
    public void A_restore_during_the_delay_cancels_the_pending_switch()
    {
        using var rig = Delayed(true, out var bars, out var trigger);
        Pass(rig, rig.Mover("Walker", "Unit", Away));
        rig.H.RunFor(1f);

        trigger.LoadOriginState();
        // Together with the second before the restore this goes past the 2 s delay, so a switch
        // left pending would have hidden the bars by now.
        rig.H.RunFor(2f);

        Assert.True(bars.ActiveSelf);
        Assert.False(rig.NodeAt(4, 2).walkable);
        Assert.False(trigger.activated);
    }

    [Fact]
    public void A_delayed_switch_that_is_not_disposable_switches_again_for_every_entry()
    {
        using var rig = Delayed(false, out var bars, out _);
        var walker = rig.Mover("Walker", "Unit", Away);
        Pass(rig, walker);
        rig.H.RunFor(2.1f);
        Assert.False(bars.ActiveSelf);

        Pass(rig, walker);
        rig.H.RunFor(2.1f);
        Assert.True(bars.ActiveSelf);
        Assert.False(rig.NodeAt(4, 2).walkable);

        // The bars are back after two entries by the walker. An enemy's entry does not count, or
        // they would be hidden a third time.
        Pass(rig, rig.Mover("Crawler", "Enemy", Away));
        rig.H.RunFor(2.1f);
        Assert.True(bars.ActiveSelf);
    }
}
