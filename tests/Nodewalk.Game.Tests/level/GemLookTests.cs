/*
 * Checks the gem's motion through what its renderers report, not through its components.
 * BuildSecret loads a scene holding one secret, and the tests then step the harness and compare
 * draw matrices and the visibility of the rays found under "Glint". One test expects movement and
 * a brief sparkle, the other no rays and unchanged matrices.
 */
namespace Nodewalk.Game.Tests.level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Level;

/// <summary>The secret's gem turns, bobs and now and then sparkles; with reduced motion it stands still.</summary>
public class GemLookTests
{
    private static GameObject BuildSecret(Harness h, bool reducedMotion)
    {
        GameObject? secret = null;
        h.Register("Gem", _ =>
        {
            // Set before the secret is built, so the setting already holds while the piece is put
            // together.
            DisplaySettings.ReducedMotion = reducedMotion;
            secret = LevelPieces.Secret(new LevelKit(), Vector3.Zero, sparkle: false);
            // Only its look is under test: the pick-up would look for a level around it.
            secret.GetComponent<Collectable>()!.Enabled = false;
        });
        h.Load("Gem");
        h.Step();
        return secret!;
    }

    private static List<MeshRenderer> Renderers(GameObject go)
    {
        var list = new List<MeshRenderer>();
        go.GetComponentsInChildren(list, true);
        return list;
    }

    /// <summary>
    /// Gives an empty list when either "Gem" or "Glint" is absent, which is how the reduced-motion
    /// test sees that there is no sparkle.
    /// </summary>
    private static List<MeshRenderer> Rays(GameObject secret)
        => secret.Transform.Find("Gem")?.Find("Glint") is { } glint ? Renderers(glint.GameObject) : [];

    [Fact]
    public void The_sparkle_shows_for_a_moment_in_each_turn_and_the_stone_moves()
    {
        using var h = new Harness();
        var secret = BuildSecret(h, reducedMotion: false);
        var rays = Rays(secret);
        Assert.NotEmpty(rays);
        var stone = secret.Transform.Find("Gem")!.Find("Stone")!.GetChild(0).GameObject.GetComponent<MeshRenderer>()!;
        var firstPose = stone.GetDrawMatrix();
        int shown = 0, frames = (int)(2.4f * h.Fps);
        bool moved = false;
        for (int i = 0; i < frames; i++)
        {
            h.Step();
            if (rays[0].ShouldDraw) shown++;
            moved |= stone.GetDrawMatrix() != firstPose;
        }
        // A sixth of the loop, give or take a frame.
        Assert.InRange(shown, frames / 6 - 2, frames / 6 + 2);
        Assert.True(moved, "the gem neither turned nor bobbed");
    }

    [Fact]
    public void With_reduced_motion_the_gem_stands_still_and_never_sparkles()
    {
        using var h = new Harness();
        var secret = BuildSecret(h, reducedMotion: true);
        Assert.Empty(Rays(secret));
        var parts = Renderers(secret);
        // ToArray takes the matrices now; a lazy query would be evaluated only after the run and
        // compare the later pose with itself.
        var before = parts.Select(p => p.GetDrawMatrix()).ToArray();
        h.RunFor(3f);
        Assert.Equal(before, parts.Select(p => p.GetDrawMatrix()).ToArray());
    }
}
