namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>An object the player turns a quarter turn per use, about its own vertical axis.</summary>
public class Turnable : Behaviour, IActivable
{
    public const float STEP_DEGREES = 90f;

    public void Active() => Turn();

    public void Active(GameObject activator) => Turn();

    private void Turn()
    {
        var e = Transform.EulerAngles;
        e.Y = MathUtil.Wrap360(e.Y + STEP_DEGREES);
        Transform.EulerAngles = e;
    }
}
