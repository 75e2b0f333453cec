/*
 * Runs enemy controllers on an open grid of 9 by 5 nodes, 3 units apart, and checks their idle
 * search, request queue, attack loop, path cutting and the turret variant. The callback given to
 * EnemyRig places walkers, turrets and panes. Tests of the idle search let time run from the
 * start, while those that hand over requests themselves call Ready first. Requests wait in a
 * queue: AddAction only appends, ChooseAction appends and starts the queue if nothing is running.
 * A ReqStateObservator put last writes to a Notes when its turn comes, which shows that the
 * requests before it have finished.
 */
namespace Nodewalk.Game.Tests.enemies;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Grid;
using static Nodewalk.Game.Tests.enemies.EnemyRig;

public class ControllerTests
{
    /// <summary>
    /// One simulation step at 60 per second; the time checks allow a few of these as tolerance.
    /// </summary>
    private const float Frame = 1f / 60f;
    private static readonly string[] Row9 = Enumerable.Repeat(".........", 5).ToArray();

    [Theory]
    // Player 9 units away from the start: the first search, at 3 s, engages.
    [InlineData(5, -1f, 3.0f)]
    // 12 units away, then 9 from 5 s on: the search at 6.1 s engages, not the one at 3 s.
    [InlineData(6, 5f, 6.1f)]
    [InlineData(6, 6.5f, 9.2f)]
    public void The_idle_search_looks_every_3_1_s_and_engages_within_sight_range(int playerX, float stepInAt, float engagedAt)
    {
        Walker w = null!;
        using var rig = new EnemyRig(Row9, r => w = r.AddWalker(2, 2, sight: 9f), player: (playerX, 2));
        float engaged = -1f;
        rig.Run(10f, () =>
        {
            // The half-frame window picks the one frame nearest to stepInAt; -1 means no move.
            // Stepping in at 6.5 s just misses the search at 6.1 s, so the enemy engages at 9.2 s.
            // At node 5 the distance is 3 nodes of 3 units, exactly the sight range of 9, which
            // still counts as seen.
            if (stepInAt > 0 && Math.Abs(rig.Now - stepInAt) < Frame / 2) rig.MovePlayer(5, 2);
            // Keeps only the first moment at which the idle search is off.
            if (engaged < 0 && !w.Brain.IdleActions) engaged = rig.Now;
        });
        // For 3.0 s this accepts about 2.992 to 3.025 s.
        Assert.InRange(engaged, engagedAt - Frame / 2, engagedAt + 1.5f * Frame);
        Assert.Same(rig.PlayerHealth, w.Brain.target);
    }

    [Fact]
    public void With_no_player_the_search_switches_itself_off_and_an_attack_on_nobody_finishes()
    {
        Walker w = null!;
        using var rig = new EnemyRig(Row9, r => w = r.AddWalker(2, 2, sight: 100f));
        // Just past the first search at 3 s.
        rig.H.RunFor(3.1f);
        Assert.False(w.Brain.IdleActions);

        var done = new Notes();
        // A null target must not block the queue: the attack logs, finishes at once and lets the
        // observer behind it run in the same call.
        w.Brain.AddAction(new ReqAttack(null));
        w.Brain.ChooseAction(new ReqStateObservator(done));
        Assert.Single(done.Got);
        Assert.True(rig.H.Log.Contains(Controller.NO_TARGET_LOG));
        Assert.False(w.Brain.isActionRunning);
    }

    [Fact]
    public void Next_to_the_player_it_strikes_once_its_reflex_delay_has_run_down_and_then_every_reflex_delay()
    {
        Walker w = null!;
        using var rig = new EnemyRig(Row9, r => w = r.AddWalker(4, 2, reflex: 1f, sight: 9f), player: (5, 2));
        // Long enough for strikes near 4, 5 and 6 s. With the largest allowed delays the third
        // comes at about 6.12 s, and a fourth cannot come before 7 s.
        rig.H.RunFor(6.2f);
        var at = w.Attack.Attacks.Select(a => a.at).ToArray();
        Assert.Equal(3, at.Length);
        // Engaged at 3 s with the countdown full from the stats.
        Assert.InRange(at[0], 4f, 4f + 2 * Frame);
        // Pairs each strike with the one after it to get the gaps; 2.5 frames is the allowed
        // lateness.
        Assert.All(at.Zip(at.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 1f, 1f + 2.5f * Frame));
        Assert.All(w.Attack.Attacks, a => Assert.Same(rig.PlayerHealth, a.target));
        Assert.Equal((4, 2), w.Cell);
    }

    [Fact]
    public void After_walking_into_reach_the_first_strike_comes_half_a_reflex_delay_after_arriving()
    {
        Walker w = null!;
        // Four nodes apart is 12 units, just within sight, so the enemy has to walk three nodes
        // before it can strike.
        using var rig = new EnemyRig(Row9, r => w = r.AddWalker(1, 2, reflex: 2f, sight: 12f), player: (5, 2));
        float arrived = -1f;
        var nodes = new Notes();
        // The observer joins well before the first search at 3 s, so it misses nothing of the
        // walk.
        rig.H.RunFor(0.2f);
        w.Events.AddObserver(nodes);
        Assert.True(rig.H.RunUntil(() => w.Attack.Attacks.Count > 0, 8f));
        // The run stops at the first strike, so the last note is the arrival on the final node.
        arrived = nodes.Got[^1].at;
        Assert.Equal((4, 2), w.Cell);
        // Half of the 2 s reflex delay, in contrast to the full delay for an enemy that starts
        // next to its target.
        Assert.InRange(w.Attack.Attacks[0].at - arrived, 1f, 1f + 2.5f * Frame);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(EnemySight.SEE_THROUGH_LAYER, true)]
    public void Something_between_enemy_and_target_sends_it_round_unless_it_is_on_the_see_through_layer(int layer, bool strikesFromWhereItStood)
    {
        Walker w = null!;
        using var rig = new EnemyRig(Row9, r =>
        {
            w = r.AddWalker(4, 2, reflex: 0.5f, sight: 9f);
            r.Pane(4, 2, layer);
        }, player: (5, 2));
        Assert.True(rig.H.RunUntil(() => w.Attack.Attacks.Count > 0, 8f));
        // From holds the positions the strikes were made from; equal to the start node means it
        // did not have to walk round the pane.
        Assert.Equal(strikesFromWhereItStood, w.Attack.From[0] == rig.At(4, 2));
        // Either way the strike came with a clear line to the player.
        Assert.False(Physics.Raycast(w.Attack.From[0] + EnemySight.EyeHeight, rig.At(5, 2) - w.Attack.From[0], out var hit, 3.5f, EnemySight.MASK)
            && hit.GameObject != rig.Player);
    }

    [Fact]
    public void A_target_destroyed_during_the_attack_loop_ends_it_and_the_next_request_runs()
    {
        Walker w = null!;
        TargetHealth dummy = null!;
        using var rig = new EnemyRig(Row9, r =>
        {
            // This rig has no player, so the dummy is the only thing to attack.
            w = r.AddWalker(4, 2, reflex: 0.5f);
            var go = new GameObject("Dummy");
            go.Transform.Position = r.At(5, 2);
            go.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 4f, 1.6f);
            dummy = go.AddComponent<TargetHealth>();
        }).Ready();
        var done = new Notes();
        w.Brain.AddAction(new ReqAttack(dummy));
        w.Brain.ChooseAction(new ReqStateObservator(done));
        // The attack request keeps striking and does not finish while its target lives, so the
        // observer behind it has had no turn yet.
        rig.H.RunFor(1.2f);
        Assert.NotEmpty(w.Attack.Attacks);
        Assert.Empty(done.Got);

        EngineObject.Destroy(dummy.GameObject);
        // Slightly more than one reflex delay of 0.5 s, enough for the loop to notice that its
        // target is gone.
        rig.H.RunFor(0.6f);
        Assert.Single(done.Got);
        int strikes = w.Attack.Attacks.Count;
        // Two more reflex delays without a strike prove that the loop has ended.
        rig.H.RunFor(1f);
        Assert.Equal(strikes, w.Attack.Attacks.Count);
    }

    [Fact]
    public void A_player_on_the_grid_edge_logs_OutOfRange_and_the_enemy_aborts_everything()
    {
        Walker w = null!;
        // Column 8 is the last of the 9 columns, and with a sight of 100 the first search picks
        // the player up.
        using var rig = new EnemyRig(Row9, r => w = r.AddWalker(2, 2, sight: 100f), player: (8, 2));
        rig.H.RunFor(3.1f);
        Assert.Equal(1, rig.H.Log.Count(Controller.OUT_OF_RANGE_LOG));
        Assert.False(w.Unit.IsMoving);
        Assert.False(w.Brain.isActionRunning);
        Assert.Equal(0, w.Brain.QueueCount);
        Assert.False(w.Brain.IdleActions);
        // It still holds the node it stands on, and nothing else.
        Assert.Equal((2, 2), w.Cell);
        // Scans the 45 nodes; the two blocked ones are the enemy's and the player's.
        Assert.Equal(2, Enumerable.Range(0, 9).SelectMany(x => Enumerable.Range(0, 5).Select(y => N(x, y))).Count(n => !n.walkable));
        // Longer than the 3.1 s search interval, so a search left switched on would have shown
        // itself.
        rig.H.RunFor(5f);
        Assert.Equal(rig.At(2, 2), w.Position);
    }

    [Fact]
    public void Requests_run_one_at_a_time_in_queue_order()
    {
        Walker w = null!;
        using var rig = new EnemyRig(Row9, r => w = r.AddWalker(2, 2)).Ready();
        var a = new ReqWaitForSeconds(1f);
        var b = new ReqBlank();
        var c = new ReqPlayAnim("C");
        var d = new ReqPlayAnim("D");
        w.Brain.AddAction(c);
        w.Brain.AddAction(d);
        // InsertToQueue puts its requests before those already waiting and keeps their own order,
        // giving a, b, c, d.
        w.Brain.InsertToQueue([a, b]);
        Assert.Equal(new IRequest[] { a, b, c, d }, w.Brain.actionsQueue);
        Assert.Equal("ReqWaitForSeconds", a.GetDebugName());

        var done = new Notes();
        // Empties the queue so that the second half of the test starts from an idle controller.
        w.Brain.ClearQueue();
        w.Brain.ChooseAction(new ReqWaitForSeconds(1f));
        // Queued behind the running wait, not run at once.
        w.Brain.ChooseAction(new ReqStateObservator(done));
        Assert.Empty(done.Got);
        // ReqBlank never finishes by itself, so whatever is queued behind it waits for a
        // FinishAction from outside.
        w.Brain.AddAction(new ReqBlank());
        w.Brain.AddAction(new ReqPlayAnim("Parked"));
        rig.H.RunFor(1.05f);
        Assert.Single(done.Got);
        // The blank parks the controller: the animation never starts by itself...
        rig.H.RunFor(2f);
        Assert.Equal(0, w.Anim.TriggerCount("Parked"));
        Assert.False(w.Brain.idleActionsActivated);
        // ...until something finishes the parked action.
        w.Brain.FinishAction();
        // FinishAction starts the next request within the call; no frame has run in between.
        Assert.Equal(1, w.Anim.TriggerCount("Parked"));
    }

    [Fact]
    public void The_instant_requests_do_their_work_and_finish_inside_Do_so_the_next_one_runs_at_once()
    {
        Walker w = null!;
        using var rig = new EnemyRig(Row9, r => w = r.AddWalker(2, 2), player: (2, 4)).Ready();
        var spell = new Template("Spell", () => new GameObject("Spell"));
        var done = new Notes();
        // Turns to +x first, so that the cast can be told apart from the later turn to the player.
        w.Brain.AddAction(new ReqRotateTo(rig.At(5, 2)));
        w.Brain.AddAction(new ReqCast(spell));
        w.Brain.AddAction(new ReqRotateToPlayer());
        w.Brain.AddAction(new ReqPlayAnim("Roar"));
        // The same Notes is passed twice and must be told twice.
        w.Brain.ChooseAction(new ReqStateObservator([done, done]));

        Assert.Equal(2, done.Got.Count);
        Assert.False(w.Brain.isActionRunning);
        Assert.Equal(1, w.Anim.TriggerCount("Roar"));
        // Cast while facing +x, then turned to the player, which stands along +z.
        var roots = new List<GameObject>();
        foreach (var scene in rig.H.World.Scenes.LoadedScenes) scene.GetRootObjects(roots);
        var cast = Assert.Single(roots, g => g.Name == "Spell");
        Assert.Equal(w.Position, cast.Transform.Position);
        // The spell keeps the heading the enemy had when casting, although the enemy has turned to
        // +z since.
        Assert.Equal(1f, cast.Transform.Forward.X, 3);
        Assert.Equal(1f, w.Go.Transform.Forward.Z, 3);
    }

    [Theory]
    [InlineData(-1, 10)]
    [InlineData(0, 0)]
    [InlineData(EnemySight.SEE_THROUGH_LAYER, 10)]
    public void A_single_hit_lands_only_when_the_target_is_first_in_line_and_in_reach(int paneLayer, int damage)
    {
        Walker w = null!;
        using var rig = new EnemyRig(Row9, r =>
        {
            w = r.AddWalker(4, 2);
            // A paneLayer of -1 means no pane; 0 blocks the line, and the see-through layer does
            // not.
            if (paneLayer >= 0) r.Pane(4, 2, paneLayer);
        }, player: (5, 2)).Ready();
        // Set by hand, because no idle search has chosen a target here.
        w.Brain.target = rig.PlayerHealth;
        var done = new Notes();
        w.Brain.AddAction(new ReqAttackOnce(rig.PlayerHealth!));
        w.Brain.ChooseAction(new ReqStateObservator(done));
        Assert.Single(done.Got);
        // A blocked hit must leave the list empty, not record a hit of 0.
        Assert.Equal(damage == 0 ? [] : new[] { damage }, rig.PlayerHealth!.Hits);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    public void ReqDepool_uses_the_controllers_rotation_unless_given_one(float ex, float ey, float ez, float fx, float fy, float fz)
    {
        Walker w = null!;
        using var rig = new EnemyRig(Row9, r => w = r.AddWalker(2, 2)).Ready();
        // Turned by 180 degrees the controller faces -z. A zero Euler vector counts as no rotation
        // given, so the item takes over that heading; a yaw of 90 degrees is used as it stands and
        // faces +x.
        w.Go.Transform.Rotation = MathUtil.FromEuler(0f, 180f, 0f);
        var item = new GameObject("Item").AddComponent<PoolProbe>();
        w.Brain.ChooseAction(new ReqDepool(item, new Vector3(1, 2, 3), new Vector3(ex, ey, ez)));
        Assert.Equal(new Vector3(1, 2, 3), item.Transform.Position);
        var f = item.Transform.Forward;
        Assert.Equal(fx, f.X, 3);
        Assert.Equal(fy, f.Y, 3);
        Assert.Equal(fz, f.Z, 3);
        Assert.False(w.Brain.isActionRunning);
    }

    [Theory]
    // Waypoint 2 is the first within reach and in sight of the player: three are kept.
    [InlineData(2, 1, 3)]
    // None is: all five are kept.
    [InlineData(2, 4, 5)]
    public void A_fresh_path_is_cut_at_the_first_waypoint_from_which_the_target_can_be_hit(int px, int py, int kept)
    {
        Walker w = null!;
        using var rig = new EnemyRig(Row9, r => w = r.AddWalker(0, 2), player: (px, py)).Ready();
        w.Brain.target = rig.PlayerHealth;
        // A straight path along row 0, raised by 0.5. For a player at (2, 1), waypoint 1 is a
        // diagonal of about 4.24 units away and waypoint 2 only 3. For one at (2, 4) even the
        // nearest waypoint is 12 units away.
        w.Unit.path = Enumerable.Range(0, 5).Select(x => rig.At(x, 0) + new Vector3(0, 0.5f, 0)).ToArray();
        w.Brain.DoBeforeMove();
        Assert.Equal(kept, w.Unit.PathLength);
        // The cut also brings the waypoints to the enemy's own height, removing the 0.5.
        Assert.All(w.Unit.path, p => Assert.Equal(w.Position.Y, p.Y));
        Assert.Equal(rig.At(kept - 1, 0).X, w.Unit.path[^1].X);
    }

    [Fact]
    public void A_turret_shoots_the_nearest_player_in_reach_without_a_line_of_sight_and_never_walks()
    {
        (GameObject Go, EnemyTurret Turret, RecordingAttack Attack) t = (null!, null!, null!);
        using var rig = new EnemyRig(Row9, r =>
        {
            t = r.AddTurret(2, 2, reach: 7f, reflex: 1f);
            r.Pane(2, 2, 0);
        }, player: (4, 2));
        // The player is 6 units away, within the reach of 7, and the pane between them does not
        // matter to a turret.
        rig.H.RunFor(4.05f);
        // First search at 4 s; the countdown starts at 0, so the first shot comes at once.
        Assert.Single(t.Attack.Attacks);
        Assert.InRange(t.Attack.Attacks[0].at, 4f, 4f + 2 * Frame);
        rig.H.RunFor(2.1f);
        // Shots at about 4, 5 and 6 s.
        Assert.Equal(3, t.Attack.Attacks.Count);

        // Busy: a request given now is dropped.
        var done = new Notes();
        // A walker would queue this behind its running action; the turret discards it, so the
        // observer is not told.
        t.Turret.ChooseAction(new ReqStateObservator(done));
        Assert.Empty(done.Got);
        Assert.Throws<NotImplementedException>(() => t.Turret.AddAction(new ReqMove(Vector3.Zero)));
        Assert.Throws<NotImplementedException>(() => t.Turret.SetAnimWalking(true));

        // Out of reach: it stops, waits, and shoots again when the player comes back.
        rig.MovePlayer(7, 2);
        // Node 7 is 15 units away. The first 3 s let the turret settle before the shots are
        // counted, the next 3 s must add none.
        rig.H.RunFor(3f);
        int shots = t.Attack.Attacks.Count;
        rig.H.RunFor(3f);
        Assert.Equal(shots, t.Attack.Attacks.Count);
        rig.MovePlayer(3, 2);
        // Leaves time for a new search before it can shoot at the player, now 3 units away.
        rig.H.RunFor(5f);
        Assert.True(t.Attack.Attacks.Count > shots);
        Assert.Equal(rig.At(2, 2), t.Go.Transform.Position);
        Assert.False(N(2, 2).walkable);
    }
}

/// <summary>A pool item that only places itself.</summary>
public class PoolProbe : Behaviour, IPool
{
    public void RemoveFromScene() { }
    /// <summary>
    /// Leaves the rotation as it was, unlike the overload below.
    /// </summary>
    public void AddToScene(Vector3 position) => Transform.Position = position;
    public void AddToScene(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
    }
    public bool IsActived() => true;
}
