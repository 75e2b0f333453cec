using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nodewalk.Engine;

namespace Nodewalk.Benchmarks;

/// <summary>One frame of the engine loop over a busy scene: 1,000 objects, 200 of them moving colliders.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private Harness harness = null!;

    private sealed class Mover : Behaviour
    {
        public Vector3 Velocity;
        protected override void Update()
        {
            var p = Transform.Position + Velocity * Time.DeltaTime;
            if (p.X < -60 || p.X > 60) Velocity.X = -Velocity.X;
            if (p.Z < -60 || p.Z > 60) Velocity.Z = -Velocity.Z;
            Transform.Position = p;
        }
    }

    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.Rotate(new Vector3(0, 90f * Time.DeltaTime, 0));
    }

    private sealed class Counter : Behaviour
    {
        public int Enters;
        protected override void OnTriggerEnter(Collider other) => Enters++;
        protected override void OnTriggerExit(Collider other) => Enters--;
    }

    [GlobalSetup]
    public void Setup()
    {
        harness = new Harness(fps: 60, seed: 7);
        harness.Register("Bench", _ =>
        {
            var rng = new GameRandom(3);
            for (int i = 0; i < 200; i++)
            {
                var go = new GameObject($"mover{i}");
                go.Transform.Position = new Vector3(rng.Range(-50f, 50f), 0, rng.Range(-50f, 50f));
                go.AddComponent<Mover>().Velocity = new Vector3(rng.Range(-5f, 5f), 0, rng.Range(-5f, 5f));
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = i % 4 == 0;
                if (box.IsTrigger) go.AddComponent<Counter>();
            }
            for (int i = 0; i < 800; i++)
            {
                var go = new GameObject($"prop{i}");
                go.Transform.Position = new Vector3(i % 40 * 3f - 60, 0, i / 40 * 3f - 60);
                if (i % 8 == 0) go.AddComponent<Spinner>();
            }
        });
        harness.Load("Bench");
        // Warm up so pair sets and lists reach their steady size.
        harness.Frames(600);
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark]
    public void FrameStep() => harness.World.Step(1f / 60f);
}
