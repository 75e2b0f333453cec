/*
 * Builds enemies through EnemyTemplates and checks how they behave in an 11 by 5 room without
 * walls: they notice and hurt the player, flash when hit, die and come back, and the caster spends
 * its special shot. Place runs in the dress callback that EnemyRig calls from its constructor
 * while the level loads, so a test has its enemy object as soon as the rig exists. From then on
 * the test drives the clock with RunFor, RunUntil or Step and reads components off that object.
 * The name-parsing test needs no rig.
 */
namespace Nodewalk.Game.Tests.enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Player;

public class EnemyTemplateTests
{
    private static readonly string[] Open = Enumerable.Repeat("...........", 5).ToArray();

    /// <summary>
    /// Overwrites the position in the settings it is given, so a caller fills in the other fields
    /// and names the node here; without settings it starts from a fresh EnemySettings.
    /// </summary>
    private static GameObject Place(EnemyRig r, EnemyKind kind, int x, int y, EnemySettings? s = null)
    {
        s ??= new EnemySettings();
        s.position = r.At(x, y);
        return EnemyTemplates.Create(kind, s);
    }

    /// <summary>
    /// Enemy and player share row 2, so with 3-unit nodes a distance of 3 puts 9 units between them
    /// and 4 puts 12.
    /// </summary>
    [Theory]
    [InlineData(EnemyKind.Walker, 3)]
    [InlineData(EnemyKind.Archer, 3)]
    [InlineData(EnemyKind.Caster, 4)]
    [InlineData(EnemyKind.Turret, 3)]
    public void Each_kind_notices_the_player_and_hurts_it(EnemyKind kind, int distance)
    {
        GameObject e = null!;
        using var rig = new EnemyRig(Open, r => e = Place(r, kind, 1 + distance, 2, new EnemySettings { yaw = -90f }), player: (1, 2));
        Assert.Equal("Enemy", e.Tag);
        Assert.True(rig.H.RunUntil(() => rig.PlayerHealth!.Hits.Count > 0, 12f), $"{kind} never hit the player");
        // A caster may open with its special shot, which hits twice as hard.
        int damage = EnemyTemplates.Defaults(kind).damage;
        Assert.All(rig.PlayerHealth!.Hits, d => Assert.True(d == damage || (kind == EnemyKind.Caster && d == 2 * damage), $"hit of {d}"));
        // Walkers stand within reach of the player when they strike.
        if (kind == EnemyKind.Walker)
            Assert.InRange(Vector3.Distance(e.Transform.Position, rig.Player!.Transform.Position), 0f, EnemyTemplates.Defaults(kind).reach);
    }

    [Theory]
    [InlineData(EnemyKind.Walker)]
    [InlineData(EnemyKind.Archer)]
    [InlineData(EnemyKind.Caster)]
    [InlineData(EnemyKind.Turret)]
    public void A_hit_flashes_the_body_and_gives_it_back_its_colour_drops_the_bar_and_death_shrinks_it_away(EnemyKind kind)
    {
        GameObject e = null!;
        using var rig = new EnemyRig(Open, r => e = Place(r, kind, 5, 2)).Ready();
        var health = e.GetComponent<EnemyHealth>()!;
        var body = e.Transform.GetChild(0).GetChild(0).GetChild(0).GameObject.GetComponent<MeshRenderer>()!;
        // Read before the hit, because the flash writes to the same _BaseColor.
        var own = body.Material.GetColor("_BaseColor");
        Assert.NotEqual(Color.White, own);
        Assert.Equal(EnemyTemplates.Defaults(kind).hp, health.CurrentHP);

        health.SetInputValue(10);
        Assert.Equal(health.hitColor, body.Material.GetColor("_BaseColor"));
        rig.H.RunFor(0.2f);
        Assert.Equal(own, body.Material.GetColor("_BaseColor"));
        var bar = (UIplayer)e.GetComponent<UIController>()!.uiPlayer!;
        // The cast keeps the division in floats: with 40 of 50 points left, integer division would
        // give 0 instead of 0.8.
        Assert.Equal((float)health.CurrentHP / health.MaxHP, bar.healthImage!.FillAmount, 3);

        health.SetInputValue(1000);
        rig.H.RunFor(0.1f);
        var anim = e.GetComponent<Animator>()!;
        Assert.Equal(EnemyHealth.DeathTrigger, anim.CurrentStateName);
        rig.H.RunFor(1.2f);
        Assert.Equal(EnemyHealth.RemovedPosition, e.Transform.Position);

        // Death moved the body to RemovedPosition, so it is put back on its node by hand before
        // ReAdd; the animator then has a single frame to be idle again.
        e.Transform.Position = rig.At(5, 2);
        health.ReAdd();
        rig.H.Step();
        Assert.Equal(EnemyTemplates.IdleState, anim.CurrentStateName);
        Assert.Equal(health.MaxHP, health.CurrentHP);
    }

    [Fact]
    public void The_caster_casts_its_special_shot_from_beyond_its_reach_after_a_warning_and_runs_out()
    {
        GameObject e = null!;
        // 9 units away: beyond its reach of 6.5 but within the bonus band.
        using var rig = new EnemyRig(Open, r => e = Place(r, EnemyKind.Caster, 4, 2, new EnemySettings { specialShots = 1, sightRange = 20f, movementSpeed = 0.5f }), player: (1, 2));
        var special = e.GetComponent<AutomaticAttackBehavior>()!;
        // Counts afresh on each call, since RunUntil polls it. It looks at root objects of the
        // loaded scenes, so a marker parented to another object would not be counted.
        int Markers()
        {
            var all = new List<GameObject>();
            foreach (var s in rig.H.World.Scenes.LoadedScenes) s.GetRootObjects(all);
            return all.Count(g => g.Name == "SpecialMarker" && !g.IsDestroyed);
        }
        // The order matters: the marker shows while the use is still unspent, then the count falls
        // to 0, and then the double hit lands.
        Assert.True(rig.H.RunUntil(() => Markers() > 0, 6f));
        Assert.Equal(1, special.numberOfUses);
        Assert.True(rig.H.RunUntil(() => special.numberOfUses == 0, 2f));
        Assert.True(rig.H.RunUntil(() => rig.PlayerHealth!.Hits.Contains(EnemyTemplates.Defaults(EnemyKind.Caster).damage * 2), 4f));
        // Its next check finds no uses left and removes it.
        rig.H.RunFor(EnemySpecials.COOLDOWN + 0.3f);
        Assert.Null(e.GetComponent<AutomaticAttackBehavior>());
    }

    [Theory]
    [InlineData("walker", EnemyKind.Walker)]
    [InlineData("Archer", EnemyKind.Archer)]
    [InlineData("TURRET", EnemyKind.Turret)]
    public void Kinds_read_by_name(string text, EnemyKind kind)
    {
        Assert.True(EnemyTemplates.TryParse(text, out var k));
        Assert.Equal(kind, k);
        // Enum.TryParse accepts a bare number even when no member has that value, so "7" is
        // checked as well as an unknown word.
        Assert.False(EnemyTemplates.TryParse("dragon", out _));
        Assert.False(EnemyTemplates.TryParse("7", out _));
    }
}
