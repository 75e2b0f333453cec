/*
 * Checks that physics steps and queries stop allocating once a busy scene has warmed up. The test
 * builds movers, trigger volumes, a floor and one querying object, runs three seconds so that
 * buffers can grow, then measures five-second runs. Circler moves the colliders, Counter tallies
 * trigger reports in static fields, and Asker calls the queries and sums their results. The
 * tallies are read before and after measuring, so a zero allocation figure cannot come from a
 * scene where nothing happened.
 */
using System.Numerics;
using static Nodewalk.Engine.Tests.PhysicsKit;

namespace Nodewalk.Engine.Tests;

public class PhysicsAllocationTests
{
    /// <summary>Circles around a centre every physics step.</summary>
    private sealed class Circler : Behaviour
    {
        public Vector3 Centre;
        public float Radius, Speed, Phase;
        private float angle;

        protected internal override void FixedUpdate()
        {
            angle += Speed * Time.FixedDeltaTime;
            Transform.Position = Centre + new Vector3(MathF.Cos(angle + Phase), 0, MathF.Sin(angle + Phase)) * Radius;
            // The angle is in radians, so 57.3 turns it into approximate degrees. Phase shifts the
            // position but not the heading.
            Transform.Rotation = MathUtil.FromEuler(0, angle * 57.3f, 0);
        }
    }

    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Static, so the counts are shared by the objects carrying this component and outlive a
        /// scene; the test resets them first.
        /// </summary>
        public static int Enters, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>Runs every kind of query once a frame into buffers it owns.</summary>
    private sealed class Asker : Behaviour
    {
        private readonly RaycastHit[] hits = new RaycastHit[16];
        /// <summary>
        /// Both overlap queries overwrite this buffer; their returned counts are what gets summed,
        /// not its contents.
        /// </summary>
        private readonly Collider[] found = new Collider[16];
        public int Answers;

        protected internal override void Update()
        {
            if (Physics.Raycast(new Vector3(-40, 0, 0), Vector3.UnitX, out var hit, 80f)) Answers += hit.Collider.Id > 0 ? 1 : 0;
            Answers += Physics.RaycastNonAlloc(new Vector3(0, 0, -40), Vector3.UnitZ, hits, 80f);
            Answers += Physics.Raycast(Vector3.Zero, new Vector3(1, 0, 1), 1000f, LayerMask.DefaultRaycastLayers, QueryTriggers.Ignore) ? 1 : 0;
            Answers += Physics.CheckSphere(new Vector3(5, 0, 5), 2f) ? 1 : 0;
            Answers += Physics.OverlapSphereNonAlloc(new Vector3(-5, 0, 5), 4f, found);
            Answers += Physics.CheckBox(new Vector3(0, 0, 10), new Vector3(2, 1, 2), MathUtil.FromEuler(0, 30, 0)) ? 1 : 0;
            Answers += Physics.OverlapBoxNonAlloc(new Vector3(10, 0, 0), new Vector3(3, 1, 3), found, Quaternion.Identity);
        }
    }

    [Fact]
    public void Steps_and_queries_allocate_nothing_with_two_hundred_moving_colliders()
    {
        Counter.Enters = Counter.Exits = 0;
        Asker asker = null!;
        using var h = Scene(() =>
        {
            var rnd = new Random(3);
            for (int i = 0; i < 200; i++)
            {
                // Even indices become spheres and odd ones boxes. Spheres with i % 10 == 0 and
                // boxes with i % 10 == 1 are triggers: 20 of each, so 40 of the 200 movers.
                Collider c = i % 2 == 0
                    ? Sphere($"mover{i}", Vector3.Zero, 0.4f, trigger: i % 10 == 0)
                    : Box($"mover{i}", Vector3.Zero, new Vector3(0.6f, 0.6f, 1.2f), trigger: i % 10 == 1);
                c.GameObject.AddComponent<Counter>();
                var m = c.GameObject.AddComponent<Circler>();
                m.Centre = new Vector3(rnd.Next(-20, 20), 0, rnd.Next(-20, 20));
                m.Radius = 2 + (float)rnd.NextDouble() * 8;
                m.Speed = 0.5f + (float)rnd.NextDouble() * 2;
                m.Phase = (float)rnd.NextDouble() * 6.28f;
            }
            for (int i = 0; i < 20; i++)
                Box($"volume{i}", new Vector3(-18 + i * 2, 0, (i % 5 - 2) * 6), new Vector3(1.5f, 2, 1.5f), trigger: true).GameObject.AddComponent<Counter>();
            // The floor's top is at y = -1.5 + 0.5 = -1, below the movers, whose lowest point is
            // -0.4.
            Box("floor", new Vector3(0, -1.5f, 0), new Vector3(200, 1, 200));
            asker = new GameObject("asker").AddComponent<Asker>();
        });

        // Warm up: collections reach the size they need, code paths are compiled.
        h.RunFor(3f);
        int enters = Counter.Enters, exits = Counter.Exits, answers = asker.Answers;

        long allocated = SteadyAllocation.Least(() => h.RunFor(5f));

        Assert.True(Counter.Enters - enters > 50, $"only {Counter.Enters - enters} enters while measuring");
        Assert.True(Counter.Exits - exits > 50, $"only {Counter.Exits - exits} exits while measuring");
        Assert.True(asker.Answers > answers);
        Assert.Equal(0, allocated);
    }
}
