namespace Nodewalk.Game.Contracts;

using System.Numerics;

/// <summary>What strikes and shots aim at. A value above 0 is damage, 0 or below heals, -9999 heals fully.</summary>
public interface ITarget
{
    Vector3 GetPosition();
    void SetInputValue(int value);
}
