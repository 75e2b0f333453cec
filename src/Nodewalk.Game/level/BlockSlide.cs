namespace Nodewalk.Game.Level;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>The blocks' movement: straight towards a point at a fixed speed, one step per frame.</summary>
internal static class BlockSlide
{
    /// <summary>Push slides, in units per second.</summary>
    public const float PUSH_SPEED = 25f;
    /// <summary>The slide back to the start when a sector is restored.</summary>
    public const float RESTORE_SPEED = 30f;

    /// <summary>Moves in the frame it starts and every frame after, until it is at <paramref name="target"/>.</summary>
    public static IEnumerator<Wait> Move(Transform block, Vector3 target, float speed, Action? arrived = null)
    {
        while (true)
        {
            // Compared on the value set, not read back, so a parent's rounding cannot keep the slide going.
            var next = MathUtil.MoveTowards(block.Position, target, speed * Time.DeltaTime);
            block.Position = next;
            if (next == target) break;
            yield return Wait.NextFrame;
        }
        arrived?.Invoke();
    }
}
