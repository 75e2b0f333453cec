namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>A placeholder pool item that supports nothing; a pool of bolts uses <see cref="BoltPoolElement"/>.</summary>
public class BoltElement : Behaviour, IPool
{
    public void RemoveFromScene() => throw new NotImplementedException("BoltElement is a placeholder");
    public void AddToScene(Vector3 position) => throw new NotImplementedException("BoltElement is a placeholder");
    public void AddToScene(Vector3 position, Quaternion rotation) => throw new NotImplementedException("BoltElement is a placeholder");
    public bool IsActived() => throw new NotImplementedException("BoltElement is a placeholder");
}
