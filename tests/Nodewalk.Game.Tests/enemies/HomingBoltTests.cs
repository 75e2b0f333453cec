namespace Nodewalk.Game.Tests.enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Tests.level;

/// <summary>A homing bolt launched north from two nodes west of the player, in an open 9 × 9 room.</summary>
public class HomingBoltTests
{
    private static readonly string[] Room =
    {
        ".........", ".........", ".........", ".........", "....P....", ".........", ".........", ".........", ".........",
    };

    private static Template Homing(float speed, Transform? target) => new("Homing", () =>
    {
        var go = new GameObject("Homing");
        var c = go.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        c.Center = new Vector3(0f, 1f, 0f);
        c.Radius = 0.3f;
        var bolt = go.AddComponent<BoltHoming>();
        bolt.damage = 15;
        bolt.speed = speed;
        bolt.target = target;
        go.AddComponent<BoltPoolElement>();
        return go;
    });

    private static float AngleToPlayer(WalkKit kit, Transform bolt)
    {
        var to = Vector3.Normalize(kit.Player.Transform.Position - bolt.Position);
        return MathF.Acos(Math.Clamp(Vector3.Dot(to, bolt.Forward), -1f, 1f));
    }

    [Fact]
    public void A_homing_bolt_faces_its_target_when_added_then_follows_it_and_parks_on_the_hit()
    {
        using var kit = new WalkKit(Room);
        var pool = new Pooler<IPool>();
        pool.AddToPool(GameObject.Instantiate(Homing(1.5f, kit.Player.Transform), Vector3.Zero, Quaternion.Identity).GetComponent<IPool>()!);
        var element = (BoltPoolElement)pool.GetNextPool();

        // Added facing north, it turns to its target at once.
        pool.AddCurrentToScene(kit.At(2, 4), Quaternion.Identity);
        Assert.True(AngleToPlayer(kit, element.Transform) < 0.01f);

        // The player steps aside: the bolt bends its way after it.
        kit.Movement.Up();
        kit.H.RunFor(0.4f);
        kit.Movement.Up();
        kit.H.RunFor(0.4f);
        Assert.True(kit.H.RunUntil(() => kit.Health.currentHP < 100, 6f));
        Assert.Equal(85, kit.Health.currentHP);
        Assert.False(element.IsActived());
        // Launched due east on the player's first row, it met the player two nodes further north.
        Assert.True(element.Transform.Position.Z > kit.At(2, 4).Z + 4f);
    }

    [Fact]
    public void Each_frame_a_homing_bolt_turns_a_hundredth_of_the_way_and_without_a_target_it_flies_straight()
    {
        using var kit = new WalkKit(Room);
        var homing = GameObject.Instantiate(Homing(2f, kit.Player.Transform), kit.At(2, 4), Quaternion.Identity);
        var straight = GameObject.Instantiate(Homing(2f, null), kit.At(2, 4), Quaternion.Identity);
        // Turned away from the target by hand after it woke (as if it had flown a while).
        homing.Transform.Rotation = Quaternion.Identity;
        float before = AngleToPlayer(kit, homing.Transform);
        kit.H.Step();
        float after = AngleToPlayer(kit, homing.Transform);
        Assert.InRange(after, before * 0.98f, before * 0.995f);

        var heading = straight.Transform.Forward;
        kit.H.RunFor(0.5f);
        Assert.Equal(heading.Z, straight.Transform.Forward.Z, 4);
        Assert.True(straight.Transform.Position.Z > kit.At(2, 4).Z + 0.9f);
    }
}
