/*
 * Checks the health of walking enemies: damage and healing, hit effects, the node they are aimed
 * at, death and return. SetInputValue takes a damage amount, and when health runs out it stops the
 * walk and the queue, frees the enemy's nodes and plays the death animation at once. The removal
 * follows 1.25 s later and moves the enemy to RemovedPosition with its brain disabled. ReAdd
 * reverses a death before or after that moment and claims the node at the enemy's current
 * position.
 */
namespace Nodewalk.Game.Tests.enemies;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using static Nodewalk.Game.Tests.enemies.EnemyRig;

public class EnemyHealthTests
{
    private const float Frame = 1f / 60f;
    private static readonly string[] Open = Enumerable.Repeat(".......", 5).ToArray();

    /// <summary>
    /// Counts blocked nodes over the whole grid of 7 by 5, including a player's node if the rig has
    /// one.
    /// </summary>
    private static int Blocked() => Enumerable.Range(0, 7).SelectMany(x => Enumerable.Range(0, 5).Select(y => N(x, y))).Count(n => !n.walkable);

    [Fact]
    public void Hits_take_the_maximum_from_the_stats_and_only_the_death_is_told()
    {
        Walker w = null!;
        using var rig = new EnemyRig(Open, r => w = r.AddWalker(1, 1, hp: 50)).Ready();
        var told = new Notes();
        w.Health.AddObserver(told);
        Assert.Equal(50, w.Health.CurrentHP);

        w.Health.SetInputValue(0);
        // Negative damage heals, but not above the maximum: 50 stays 50 here, then 30 damage
        // leaves 20.
        w.Health.SetInputValue(-20);
        w.Health.SetInputValue(30);
        Assert.Equal(20, w.Health.CurrentHP);
        Assert.Empty(told.Got);
        w.Health.SetInputValue(-5);
        Assert.Equal(25, w.Health.CurrentHP);

        // 25 - 40 gives -15, and the observer receives that value without it being raised to 0.
        w.Health.SetInputValue(40);
        var data = Assert.IsType<HealthData>(Assert.Single(told.Got).what);
        Assert.Equal(50, data.maxHitPoints);
        Assert.Equal(-15, data.currentHitPoints);
    }

    [Fact]
    public void A_hit_flashes_once_for_0_15_s_and_leaves_its_effect_for_3_s()
    {
        Walker w = null!;
        using var rig = new EnemyRig(Open, r => w = r.AddWalker(1, 1, hp: 100)).Ready();
        Color Tint() => w.Model.Material.GetColor("_BaseColor");
        w.Health.hitParticle = new Template("Sparks", () => new GameObject("Sparks"));

        w.Health.SetInputValue(5);
        Assert.Equal(w.Health.hitColor, Tint());
        rig.H.Frames(6);
        w.Health.SetInputValue(5);
        // Ten frames after the first hit, about 0.167 s, the flash is over. The second hit is only
        // four frames old, so it did not prolong the flash, though its damage counted.
        rig.H.Frames(4);
        Assert.Equal(Color.White, Tint());
        Assert.Equal(90, w.Health.CurrentHP);

        int Sparks()
        {
            var all = new List<GameObject>();
            foreach (var scene in rig.H.World.Scenes.LoadedScenes) scene.GetRootObjects(all);
            return all.Count(g => g.Name == "Sparks" && !g.IsDestroyed && g.ActiveSelf);
        }
        Assert.Equal(2, Sparks());
        // Each hit left its own effect, and both have now passed their 3 s.
        rig.H.RunFor(3f);
        Assert.Equal(0, Sparks());

        // Without an effect assigned a hit still works and simply leaves nothing.
        w.Health.hitParticle = null;
        w.Health.SetInputValue(5);
        Assert.Equal(0, Sparks());
    }

    [Fact]
    public void Shots_aim_at_the_node_the_enemy_holds_even_between_nodes()
    {
        Walker w = null!;
        using var rig = new EnemyRig(Open, r => w = r.AddWalker(1, 1)).Ready();
        Assert.Equal(rig.At(1, 1), w.Health.GetPosition());
        w.Brain.ChooseAction(new ReqMove(rig.At(3, 1)));
        rig.H.RunFor(0.2f);
        Assert.NotEqual(rig.At(2, 1), w.Position);
        // While the body is still on its way, the enemy already holds the next node, and that node
        // is the aim point.
        Assert.Equal(rig.At(2, 1), w.Health.GetPosition());
    }

    [Fact]
    public void Death_mid_walk_stops_everything_frees_every_node_plays_Death_and_removes_the_enemy_after_1_25_s()
    {
        Walker w = null!;
        using var rig = new EnemyRig(Open, r => w = r.AddWalker(1, 1, hp: 20)).Ready();
        w.Brain.AddAction(new ReqMove(rig.At(5, 1)));
        w.Brain.AddAction(new ReqPlayAnim("Never"));
        // Starts the first queued request; the animation stays behind it to show later that death
        // discarded the queue.
        w.Brain.TryDoNext();
        rig.H.RunFor(0.7f);
        Assert.True(w.Unit.IsMoving);
        Assert.True(w.Anim.GetBool("Moving"));

        w.Health.SetInputValue(25);
        float died = rig.Now;
        Assert.False(w.Unit.IsMoving);
        Assert.False(w.Anim.GetBool("Moving"));
        Assert.Equal(1, w.Anim.TriggerCount(EnemyHealth.DeathTrigger));
        Assert.Equal(0, w.Brain.QueueCount);
        // There is no player in this rig, so 0 means that the node held for the next step was
        // freed too.
        Assert.Equal(0, Blocked());
        var at = w.Position;

        // Just short of the 1.25 s delay; the next 0.1 s crosses it.
        rig.H.RunFor(1.2f);
        Assert.Equal(at, w.Position);
        Assert.True(w.Brain.Enabled);
        rig.H.RunFor(0.1f);
        Assert.Equal(EnemyHealth.RemovedPosition, w.Position);
        Assert.False(w.Brain.Enabled);
        // Nothing of it acts afterwards: no walk, no search, no node taken.
        rig.H.RunFor(5f);
        // The 5 s exceed a search interval, so a brain still at work would have had its chance to
        // act.
        Assert.Equal(0, Blocked());
        Assert.Equal(0, w.Anim.TriggerCount("Never"));
        Assert.True(rig.Now - died > 6f);
    }

    [Fact]
    public void ReAdd_within_the_removal_delay_heals_it_cancels_the_removal_and_it_attacks_again_after_2_s()
    {
        Walker w = null!;
        using var rig = new EnemyRig(Open, r => w = r.AddWalker(1, 1, hp: 20, reflex: 0.5f), player: (2, 1)).Ready();
        w.Health.SetInputValue(25);
        // Still inside the removal delay, so the removal is pending when ReAdd is called.
        rig.H.RunFor(1f);

        w.Health.ReAdd();
        Assert.Equal(20, w.Health.CurrentHP);
        Assert.True(w.Brain.Enabled);
        Assert.Equal((1, 1), w.Cell);
        Assert.False(N(1, 1).walkable);

        // Now 1.5 s after the death, past the moment of the cancelled removal.
        rig.H.RunFor(0.5f);
        Assert.Equal(rig.At(1, 1), w.Position);
        Assert.Empty(w.Attack.Attacks);
        // 2.7 s after the return: 2 s of rest and the 0.5 s reflex delay allow one strike at about
        // 2.5 s, and the next is due only at about 3 s.
        rig.H.RunFor(2.2f);
        var strike = Assert.Single(w.Attack.Attacks);
        Assert.Same(rig.PlayerHealth, strike.target);

        // A second death removes it again as usual.
        w.Health.SetInputValue(100);
        rig.H.RunFor(1.3f);
        Assert.Equal(EnemyHealth.RemovedPosition, w.Position);
    }

    [Fact]
    public void A_node_taken_after_the_death_stays_taken_when_the_enemy_is_brought_back_elsewhere()
    {
        Walker w = null!;
        using var rig = new EnemyRig(Open, r => w = r.AddWalker(3, 2, hp: 20), player: (0, 0)).Ready();
        var start = w.Position;
        w.Health.SetInputValue(25);
        rig.H.RunFor(1.5f);
        // The player steps onto the node the enemy died on; a restore brings the enemy back to a node beside it.
        rig.MovePlayer(3, 2);
        // Must come before ReAdd, which takes the node under the enemy's position.
        w.Go.Transform.Position = rig.At(5, 2);
        w.Health.ReAdd();
        // The node was the enemy's when it died but is the player's now; freeing it on return
        // would open a node somebody stands on.
        Assert.False(N(3, 2).walkable);
        Assert.False(N(5, 2).walkable);
        // One node for the player and one for the enemy, so the player's old node (0, 0) is free
        // again.
        Assert.Equal(2, Blocked());
        Assert.NotEqual(start, w.Position);
    }
}
