namespace Nodewalk.Engine.Tests;

/// <summary>
/// Pieces made switched off and switched on for the first time much later (a pool's copies) join the world's
/// lists of live renderers, animations, colliders and updating behaviours without growing them: the lists took
/// room for them when they were made.
/// </summary>
public class ReservedListsTests : LiveSceneFixture
{
    private sealed class Spinner : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    private static GameObject Piece(int i)
    {
        var go = new GameObject("piece" + i);
        go.SetActive(false);
        go.AddComponent<MeshRenderer>();
        go.AddComponent<BoxCollider>();
        go.AddComponent<Spinner>();
        var anim = go.AddComponent<SimpleAnimation>();
        anim.AddClip(PoseClips.Shrink(duration: 0.1f));
        var controller = new AnimatorController("piece");
        var idle = controller.AddState("Idle", PoseClips.Shrink(duration: 0.1f));
        controller.AddAnyStateTransition(idle).OnTrigger("Intro").AllowSelf();
        go.AddComponent<Animator>().Controller = controller;
        return go;
    }

    [Fact]
    public void A_thousand_pieces_switched_on_for_the_first_time_allocate_nothing()
    {
        var pieces = new List<GameObject>();
        for (int i = 0; i < 1000; i++) pieces.Add(Piece(i));
        // Woken and started once, as a pool's copies are when it makes them, then parked again. (The broad
        // phase's grid grows with the most colliders ever in it, so it is built once with all of them.)
        foreach (var p in pieces) p.SetActive(true);
        H.Step();
        H.World.Physics.SyncTransforms();
        H.World.Render.Batches.Update();
        foreach (var p in pieces) p.SetActive(false);
        H.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var p in pieces)
        {
            p.SetActive(true);
            p.GetComponent<Animator>()!.SetTrigger("Intro");
            p.GetComponent<SimpleAnimation>()!.Play();
        }
        H.Step();
        H.World.Render.Batches.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Equal(1000, H.World.Render.Renderers.Count);
        Assert.Equal(1000, H.World.Animation.Animators.Count);
        Assert.All(pieces, p => Assert.Equal(2, p.GetComponent<Spinner>()!.Updates));
    }
}
