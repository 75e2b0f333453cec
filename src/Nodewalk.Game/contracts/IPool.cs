namespace Nodewalk.Game.Contracts;

using System.Numerics;

/// <summary>An item of a cyclic pool: taken out of the scene and put back instead of being made anew.</summary>
public interface IPool
{
    void RemoveFromScene();
    void AddToScene(Vector3 position);
    void AddToScene(Vector3 position, Quaternion rotation);
    bool IsActived();
}
