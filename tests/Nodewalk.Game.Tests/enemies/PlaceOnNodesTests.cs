/*
 * Lets one walker cross an open grid towards the player, then reads the trail of marks that
 * PlaceOnNodes left on the way. Positions are turned into grid cells first, so the checks do not
 * depend on exact coordinates.
 */
namespace Nodewalk.Game.Tests.enemies;

using Nodewalk.Engine;
using Nodewalk.Game.Level;

public class PlaceOnNodesTests
{
    [Fact]
    public void A_walking_enemy_leaves_a_mark_on_every_node_it_reaches()
    {
        Walker w = null!;
        using var rig = new EnemyRig(new[] { "........", "........", "........" }, r =>
        {
            w = r.AddWalker(0, 1, sight: 30f);
            w.Go.AddComponent<PlaceOnNodes>().Object = new Template("Mark", () => new GameObject("Mark"));
        }, player: (5, 1));
        // Its first search comes at 3 s; then it walks to the node beside the player.
        rig.H.RunFor(6f);
        var all = new List<GameObject>();
        foreach (var s in rig.H.World.Scenes.LoadedScenes) s.GetRootObjects(all);
        var marks = all.Where(g => g.Name == "Mark").Select(g => EnemyRig.CellOf(g.Transform.Position)).ToList();
        // The last mark in the list has to share the walker's final cell.
        Assert.Equal(EnemyRig.CellOf(w.Position), marks[^1]);
        Assert.Equal(marks.Count, marks.Distinct().Count());
        Assert.True(marks.Count >= 3, $"{marks.Count} marks");
        // Yaw is rounded to whole degrees, so small float errors do not matter.
        foreach (var m in all.Where(g => g.Name == "Mark"))
            Assert.Contains(MathF.Round(m.Transform.EulerAngles.Y), new[] { 0f, 90f, 180f });
    }
}
