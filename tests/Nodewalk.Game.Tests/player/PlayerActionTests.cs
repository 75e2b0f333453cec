/*
 * Plays the campaign character on a small grid whose nodes lie 3 units apart, and checks what its
 * attacks, buttons, items and pick-ups do. The dress callback places targets before play starts;
 * the tests then call components directly or press keys, let time run, and read hits, animation
 * triggers, tagged shots and node reservations. Timing links the tests: strikes and shots have
 * cooldowns, and a shot also stops movement for a moment. Node state matters too, since a node
 * reserved by the character or under a pick-up is not walkable until it is freed.
 */
namespace Nodewalk.Game.Tests.player;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Player;
using Nodewalk.Game.Tests.level;

/// <summary>The action buttons, strikes, shots, items and pick-ups of the campaign character, entering at node (2, 2) facing −z.</summary>
public class PlayerActionTests
{
    /// <summary>
    /// The P in the middle is node (2, 2). With the character facing -z, node (2, 1) lies directly
    /// ahead.
    /// </summary>
    private static readonly string[] Open = { ".....", ".....", "..P..", ".....", "....." };

    /// <summary>
    /// Turns the character on the spot without a step, so its position and its reserved node stay
    /// the same.
    /// </summary>
    private static void Face(WalkKit kit, Vector3 direction) => kit.Player.Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);

    private static int Shots() => GameObject.FindGameObjectsWithTag(PlayerFactory.BulletTag).Length;

    [Fact]
    public void A_strike_lands_once_then_waits_for_its_cooldown()
    {
        RecordingHealth enemy = null!;
        using var kit = new WalkKit(Open, dress: k => enemy = k.Enemy(2, 1));
        var melee = kit.Player.GetComponent<PlayerMeleeAttack>()!;
        Assert.Equal(0.5f, melee.delayAttack);

        melee.Attack();
        kit.H.RunFor(0.3f);
        // Comes 0.3 s after the first strike, inside the 0.5 s cooldown, and is dropped, not
        // queued. The next call, at 0.6 s, lands, so two hits and two animations are counted for
        // three calls.
        melee.Attack();
        Assert.Equal(new[] { PlayerFactory.MELEE_DAMAGE }, enemy.Hits);
        kit.H.RunFor(0.3f);
        melee.Attack();
        Assert.Equal(2, enemy.Hits.Count);
        Assert.Equal(2, kit.Anim.TriggerCount("MeleeAttack"));
    }

    [Theory]
    [InlineData("Enemy", 3.4f, true)]
    [InlineData("Enemy", 3.6f, false)]
    [InlineData("Crate", 2f, true)]           // tags ending in "e" can be struck too
    [InlineData("Wall", 2f, false)]
    public void A_strike_hurts_what_its_probe_meets_within_reach_and_plays_either_way(string tag, float distance, bool hurt)
    {
        RecordingHealth target = null!;
        using var kit = new WalkKit(Open, dress: k =>
        {
            // The box is 1 unit deep, so adding 0.5 puts its near face exactly at the given
            // distance. The rows with 3.4 and 3.6 thus close in on the strike's reach from both
            // sides.
            var go = WalkKit.Box("Target", k.At(2, 2) + new Vector3(0, 1, -(distance + 0.5f)), new Vector3(1, 2, 1), tag);
            target = go.AddComponent<RecordingHealth>();
        });
        kit.Player.GetComponent<PlayerMeleeAttack>()!.Attack();
        Assert.Equal(hurt ? 1 : 0, target.Hits.Count);
        // The animation and the effect do not depend on a hit: a miss plays them too, and the
        // effect is gone about a second later.
        Assert.Equal(1, kit.Anim.TriggerCount("MeleeAttack"));
        Assert.Single(kit.Roots("StrikeEffect"));
        kit.H.RunFor(1.05f);
        Assert.Empty(kit.Roots("StrikeEffect"));
    }

    [Fact]
    public void A_disabled_attack_keeps_its_cooldown_frozen()
    {
        using var kit = new WalkKit(Open);
        var melee = kit.Player.GetComponent<PlayerMeleeAttack>()!;
        melee.Attack();
        melee.Enabled = false;
        // A full second, twice the cooldown, passes while the component is off. The strike after
        // it is still refused, because the cooldown counts down only while the component is
        // enabled.
        kit.H.RunFor(1f);
        melee.Attack();
        Assert.Equal(1, kit.Anim.TriggerCount("MeleeAttack"));
        melee.Enabled = true;
        // The remaining cooldown starts running again from here, so a little over 0.5 s is needed
        // before the next strike.
        kit.H.RunFor(0.55f);
        melee.Attack();
        Assert.Equal(2, kit.Anim.TriggerCount("MeleeAttack"));
    }

    [Fact]
    public void ButtonA_strikes_an_enemy_uses_an_activable_and_does_nothing_at_a_wall_or_at_nothing()
    {
        RecordingHealth enemy = null!;
        UseProbe lever = null!, wallLever = null!;
        using var kit = new WalkKit(Open, dress: k =>
        {
            enemy = k.Enemy(2, 1);
            lever = WalkKit.Box("Lever", k.At(3, 2) + new Vector3(0, 1, 0), new Vector3(1, 2, 1)).AddComponent<UseProbe>();
            // The wall is as wide as a node, so it fills the whole space to the character's left
            // on the grid.
            WalkKit.Box("Wall", k.At(1, 2) + new Vector3(0, 1.5f, 0), new Vector3(3, 3, 3), "Wall");
            wallLever = WalkKit.Box("Far", k.At(2, 4) + new Vector3(0, 1, 0), new Vector3(1, 2, 1)).AddComponent<UseProbe>();
        });
        var a = kit.Player.GetComponent<ButtonA>()!;

        a.OnClick();                                         // facing −z: the enemy one node ahead
        Assert.Single(enemy.Hits);
        Assert.Equal(1, kit.Anim.TriggerCount("MeleeAttack"));

        Face(kit, Vector3.UnitX);
        a.OnClick();
        // The activable is told who used it, and that must be the player's own object.
        Assert.Equal(new[] { kit.Player }, lever.By);
        Assert.Equal(1, kit.Anim.TriggerCount("Use"));

        // Neither of the next two clicks may add anything, so the counts at the end must still be
        // those left by the enemy and the lever.
        Face(kit, -Vector3.UnitX);
        a.OnClick();
        Face(kit, Vector3.UnitZ);                             // 6 units away: out of reach
        a.OnClick();
        Assert.Empty(wallLever.By);
        Assert.Equal(1, kit.Anim.TriggerCount("Use"));
        Assert.Single(enemy.Hits);
        Assert.Equal(1, kit.Anim.TriggerCount("MeleeAttack"));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    public void ButtonB_strikes_like_the_sword_only_with_item_1(int itemID, int hits)
    {
        RecordingHealth enemy = null!;
        using var kit = new WalkKit(Open, dress: k => enemy = k.Enemy(2, 1));
        var b = kit.Player.GetComponent<ButtonB>()!;
        var melee = kit.Player.GetComponent<PlayerMeleeAttack>()!;
        b.itemID = itemID;
        // Switches off the button the character came with, leaving the one added below to act.
        b.Enabled = false;
        // A fresh start step with the new id.
        var fresh = kit.Player.AddComponent<ButtonB>();
        fresh.itemID = itemID;
        // The id has to be set before this step, in which the new button starts and takes its item
        // from the id.
        kit.H.Step();
        fresh.OnClick();
        Assert.Equal(hits, enemy.Hits.Count);
        Assert.Equal(itemID == 1, fresh.item is SwordItem);
        // Holds for all three ids: a button without the sword must not switch the sword's attack
        // off.
        Assert.True(melee.Enabled);
    }

    [Fact]
    public void A_shot_waits_for_its_cooldown_and_holds_the_character_for_a_quarter_second()
    {
        using var kit = new WalkKit(Open);
        var ranged = kit.Player.GetComponent<PlayerRangedAttack>()!;
        // Switched on directly, which spares the test from picking up and selecting a staff.
        ranged.Enabled = true;
        ranged.Attack();
        var first = Assert.Single(GameObject.FindGameObjectsWithTag(PlayerFactory.BulletTag));
        // The shot appears 2 units ahead of the character within the call itself, before any frame
        // has run.
        Assert.True(Vector3.Distance(kit.At(2, 2) + new Vector3(0, 0, -2), first.Transform.Position) < 1e-4f);
        Assert.False(kit.Movement.Enabled);

        kit.H.RunFor(0.2f);
        Assert.False(kit.Movement.Enabled);
        kit.H.RunFor(0.1f);
        Assert.True(kit.Movement.Enabled);
        // By 0.3 s the hold on movement is over but the cooldown is not. The refused shot must
        // create no bullet and must not stop the character again.
        ranged.Attack();
        Assert.Same(first, Assert.Single(GameObject.FindGameObjectsWithTag(PlayerFactory.BulletTag)));
        Assert.True(kit.Movement.Enabled);

        // Brings the time since the first shot to 0.6 s, past the cooldown.
        kit.H.RunFor(0.3f);
        ranged.Attack();
        var second = Assert.Single(GameObject.FindGameObjectsWithTag(PlayerFactory.BulletTag));
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void A_shot_mid_step_stops_the_character_between_nodes_holding_the_node_ahead_and_the_next_step_glides_on()
    {
        using var kit = new WalkKit(Open);
        kit.Movement.Down();
        // A step needs longer than 0.2 s, so the shot catches the character between two nodes.
        kit.H.RunFor(0.2f);
        kit.Player.GetComponent<PlayerRangedAttack>()!.Attack();
        var stopped = kit.Player.Transform.Position;
        // Twice the quarter second of the hold. The character stays where it was even after
        // movement is back, so the shot ends the step and does not merely pause it.
        kit.H.RunFor(0.5f);
        Assert.Equal(stopped, kit.Player.Transform.Position);
        Assert.Same(kit.NodeAt(2, 1), kit.Movement.ReservedNode);
        Assert.False(kit.NodeAt(2, 1).walkable);
        // The new step counts from the reserved node (2, 1), not from the point between the nodes,
        // and so ends at (2, 0).
        kit.Movement.Down();
        kit.H.RunFor(0.5f);
        Assert.Equal(kit.At(2, 0), kit.Player.Transform.Position);
    }

    [Fact]
    public void Items_wrap_both_ways_and_only_the_selected_items_attack_is_enabled()
    {
        using var kit = new WalkKit(Open);
        var eq = kit.Equipment;
        var melee = kit.Player.GetComponent<PlayerMeleeAttack>()!;
        var ranged = kit.Player.GetComponent<PlayerRangedAttack>()!;
        Assert.IsType<EmptyHandItem>(Assert.Single(eq.items));

        // With the hand still selected, the sword's attack is on after this call, whereas the
        // staff's is off after the staff is added.
        eq.AddItem(new SwordItem());
        Assert.True(melee.Enabled);
        eq.AddItem(new StaffItem());
        Assert.False(ranged.Enabled);

        // Stepping back from index 0 wraps to the last of three items, index 2, and stepping
        // forward from there returns to 0.
        eq.PreviousItem();                                   // hand → staff
        Assert.Equal(2, eq.itemIndex);
        Assert.True(ranged.Enabled);
        eq.NextItem();                                       // staff → hand
        Assert.Equal(0, eq.itemIndex);
        Assert.False(ranged.Enabled);
        eq.NextItem();                                       // hand → sword
        Assert.True(melee.Enabled);
        eq.NextItem();                                       // sword → staff
        Assert.False(melee.Enabled);
        Assert.True(ranged.Enabled);
    }

    [Fact]
    public void A_second_staff_picked_up_while_the_first_is_selected_leaves_it_shooting()
    {
        // The character keeps its items from level to level: a later level's staff finds one already chosen.
        using var kit = new WalkKit(Open);
        var eq = kit.Equipment;
        var ranged = kit.Player.GetComponent<PlayerRangedAttack>()!;
        eq.AddItem(new StaffItem());
        eq.NextItem();
        Assert.True(ranged.Enabled);

        // With the hand selected, ranged is off after a staff is added, as the test above shows.
        // Here a staff is already in use, so the same call must leave it on.
        eq.AddItem(new StaffItem());
        Assert.IsType<StaffItem>(eq.CurrentItem);
        Assert.True(ranged.Enabled);
        eq.UseCurrentItem();
        var first = Assert.Single(GameObject.FindGameObjectsWithTag(PlayerFactory.BulletTag));
        // Long enough for the cooldown to end, so the second use really fires and yields a
        // different bullet.
        kit.H.RunFor(1f);
        eq.UseCurrentItem();
        var second = Assert.Single(GameObject.FindGameObjectsWithTag(PlayerFactory.BulletTag));
        Assert.NotSame(first, second);
    }

    [Fact]
    public void The_bracket_keys_switch_items_and_space_uses_the_selected_one()
    {
        UseProbe near = null!;
        using var kit = new WalkKit(Open, dress: k =>
            near = WalkKit.Box("Lever", k.At(2, 2) + new Vector3(0, 1, -2f), new Vector3(1, 2, 1)).AddComponent<UseProbe>());
        var eq = kit.Equipment;
        eq.AddItem(new StaffItem());

        // The lever's near face is 1.5 units ahead, since its centre is at 2 and it is 1 deep.
        kit.H.PressKey(KeyCode.Space);                        // the empty hand reaches 2.5 units
        Assert.Equal(new[] { kit.Player }, near.By);
        kit.H.PressKey(KeyCode.RightBracket);
        Assert.Equal(1, eq.itemIndex);
        kit.H.PressKey(KeyCode.Space);
        Assert.Equal(1, Shots());
        kit.H.PressKey(KeyCode.LeftBracket);
        Assert.Equal(0, eq.itemIndex);
        // With two items, going back from index 0 wraps to 1, the staff.
        kit.H.PressKey(KeyCode.LeftBracket);
        Assert.Equal(1, eq.itemIndex);
    }

    [Fact]
    public void With_no_items_the_item_list_does_nothing()
    {
        using var kit = new WalkKit(Open);
        var eq = kit.Equipment;
        // Takes away the empty hand, the one item the character starts with. Wrapping an index by
        // a count of zero would throw, so the calls below have to return early and leave the index
        // at 0.
        eq.RemoveItem(eq.items[0]);
        eq.NextItem();
        eq.PreviousItem();
        eq.UseCurrentItem();
        eq.Show();
        Assert.Empty(eq.items);
        Assert.Equal(0, eq.itemIndex);
    }

    [Fact]
    public void The_player_stepping_onto_a_pickup_takes_it_and_keeps_holding_the_node()
    {
        GameObject pickup = null!;
        using var kit = new WalkKit(Open, dress: k =>
        {
            pickup = WalkKit.Box("StaffPickup", k.At(2, 1) + new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), trigger: true);
            pickup.AddComponent<Pickupable>().item = new StaffItem();
        });
        // The staff on the character's model stays hidden until the item is picked up; the last
        // assertion checks that it then shows.
        Assert.False(kit.Player.Transform.Find("Model/Staff")!.GameObject.ActiveSelf);

        kit.Movement.Down();
        kit.H.RunFor(0.4f);
        Assert.True(pickup.IsDestroyed);
        // A new item goes to the end of the list, behind the empty hand, which makes two.
        Assert.IsType<StaffItem>(kit.Equipment.items[^1]);
        Assert.Equal(2, kit.Equipment.items.Count);
        // Freeing the node under the pick-up must not free the node the character itself holds.
        Assert.Same(kit.NodeAt(2, 1), kit.Movement.ReservedNode);
        Assert.False(kit.NodeAt(2, 1).walkable);
        Assert.True(kit.Player.Transform.Find("Model/Staff")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_pickup_on_a_blocked_node_reached_from_the_next_node_frees_its_node_and_an_enemy_changes_nothing()
    {
        GameObject pickup = null!, other = null!;
        using var kit = new WalkKit(Open, dress: k =>
        {
            // A long trigger: the character touches it from the node beside it.
            pickup = WalkKit.Box("Pickup", k.At(2, 0) + new Vector3(0, 0.5f, 0), new Vector3(1, 1, 5), trigger: true);
            // The 5-unit trigger reaches 2.5 units from its centre and nodes are 3 apart, so its
            // edge lies 0.5 short of the centre of node (2, 1). The character's body touches it
            // there without entering node (2, 0).
            pickup.AddComponent<Pickupable>().item = new SwordItem();
            other = WalkKit.Box("Other", k.At(4, 4) + new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), trigger: true);
            other.AddComponent<Pickupable>().item = new SwordItem();
            k.Enemy(4, 4);
        });
        // Both nodes are blocked by hand first; otherwise a node that was freed could not be told
        // from one that was never reserved.
        GridManager.ReserveNode(kit.At(2, 0));
        GridManager.ReserveNode(kit.At(4, 4));
        kit.H.RunFor(0.1f);
        // The enemy has stood in this trigger since the start, yet the item is still there and its
        // node still blocked: only the player takes a pick-up.
        Assert.False(other.IsDestroyed);
        Assert.False(kit.NodeAt(4, 4).walkable);

        kit.Movement.Down();
        kit.H.RunFor(0.4f);
        Assert.True(pickup.IsDestroyed);
        // The character stops at (2, 1) and holds that node, so nothing blocks (2, 0) once the
        // pick-up has freed it.
        Assert.True(kit.NodeAt(2, 0).walkable);
        Assert.IsType<SwordItem>(kit.Equipment.items[^1]);
    }
}
