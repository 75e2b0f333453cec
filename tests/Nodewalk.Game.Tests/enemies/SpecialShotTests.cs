namespace Nodewalk.Game.Tests.enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Enemies;

/// <summary>The special shot's band, for a unit of reach 3 with a bonus of 6, its target straight ahead in an open row.</summary>
public class SpecialShotTests
{
    private static readonly string[] Row = { "..............", "..............", ".............." };

    [Theory]
    [InlineData(1, false)]   // 3 units: within the normal reach
    [InlineData(2, true)]    // 6 units
    [InlineData(3, true)]    // 9 units: the band's far edge counts
    [InlineData(4, false)]   // 12 units: beyond it
    public void The_special_shot_fires_only_beyond_the_reach_and_within_the_bonus_band(int nodes, bool fires)
    {
        Walker w = null!;
        AutomaticAttackBehavior special = null!;
        using var rig = new EnemyRig(Row, r =>
        {
            w = r.AddWalker(1, 1, speed: 0.01f, reach: 3f, sight: 0f);
            special = w.Go.AddComponent<AutomaticAttackBehavior>();
            special.bonusRange = 6f;
            special.cooldown = 0.5f;
            special.castTime = 0f;
            special.numberOfUses = 2;
            special.attackObject = new Template("Special", () => new GameObject("Special"));
        }, player: (1 + nodes, 1));
        rig.Ready();
        w.Brain.target = rig.PlayerHealth;
        w.Go.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
        rig.H.RunFor(0.5f);

        var all = new List<GameObject>();
        foreach (var s in rig.H.World.Scenes.LoadedScenes) s.GetRootObjects(all);
        int shots = all.Count(g => g.Name == "Special");
        Assert.Equal(fires, shots > 0);
        Assert.Equal(fires ? 1 : 2, special.numberOfUses);
    }
}
