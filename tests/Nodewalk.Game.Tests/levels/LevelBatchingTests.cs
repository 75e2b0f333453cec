namespace Nodewalk.Game.Tests.levels;

using Nodewalk.Engine;
using Nodewalk.Game.Level;

/// <summary>
/// The window's merging kept honest through real play: the solver's play of every level (pushes, plates,
/// doors, bridges, secrets taken) with batching on, checking after every frame that each merged renderer
/// would still draw exactly as its batch keeps it, and that most of the level is merged.
/// </summary>
public class LevelBatchingTests
{
    public static TheoryData<string> Levels => new(LevelRig.Designed);

    /// <summary>Merged renderers whose live look has left their batch's copy, described.</summary>
    private static void Stale(StaticBatches batches, List<string> found)
    {
        foreach (var b in batches.Batches)
            for (int i = 0; i < b.Count; i++)
            {
                var r = b.Members[i];
                var color = r.GetDrawColor();
                bool shown = r.ShouldDraw && color.A > 0f;
                if (shown != b.Shown[i] || r.GetDrawMatrix() != b.States[i].Matrix || (shown && color != b.States[i].Color))
                    found.Add($"{r.GameObject.Name} (shown {shown}, merged {b.Shown[i]})");
            }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Through_the_solvers_play_no_merged_piece_goes_stale(string name)
    {
        var solver = new LevelSolver(LevelRig.Model(name));
        var plan = solver.Solve(allSecrets: true)!;
        using var rig = new LevelRig(name);
        var batches = rig.H.World.Render.Batches;
        batches.Enabled = true;
        var stale = new List<string>();
        int frames = 0, mostMerged = 0;
        rig.H.World.AddLateSystem(() =>
        {
            batches.Update();
            frames++;
            mostMerged = Math.Max(mostMerged, batches.BatchedCount);
            if (stale.Count < 10) Stale(batches, stale);
        });
        rig.H.RunFor(1f);
        int renderers = rig.H.World.Render.Renderers.Count;

        foreach (var act in plan.Acts)
        {
            rig.Do(act);
            if (!rig.Player.ActiveSelf) break;
        }

        Assert.True(frames > 100, $"{frames} frames");
        Assert.Empty(stale);
        Assert.True(mostMerged >= renderers * 3 / 4, $"{name}: at most {mostMerged} of {renderers} renderers merged");
    }
}
