/*
 * Checks through a loaded scene that a second Singleton's object is destroyed while the first
 * keeps the static reference, and that a later copy can take that reference once the first is
 * gone.
 */
namespace Nodewalk.Game.Tests;

using Nodewalk.Engine;
using Nodewalk.Game.Persistence;

public class SingletonTests
{
    [Fact]
    public void ASecondCopyDestroysItselfAndADestroyedOneMakesRoomForTheNext()
    {
        using var h = new Harness();
        h.Register("Main", _ => new GameObject("First").AddComponent<Singleton>());
        h.Load("Main");
        var first = Singleton.singleton!;

        var second = new GameObject("Second");
        second.AddComponent<Singleton>();
        h.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, Singleton.singleton);

        // The step after this runs before the third copy is added, so that copy meets a vacant
        // place, not a rival.
        EngineObject.Destroy(first.GameObject);
        h.Step();
        var third = new GameObject("Third").AddComponent<Singleton>();
        h.Step();

        Assert.False(third.GameObject.IsDestroyed);
        Assert.Same(third, Singleton.singleton);
    }
}
