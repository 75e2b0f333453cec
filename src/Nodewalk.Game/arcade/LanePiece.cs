namespace Nodewalk.Game.Arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>
/// What the lanes' pooled pieces (obstacles, vehicles, platforms) share: placing shows the piece where it is
/// put, and taking it out parks it at the origin, hidden. A piece already out stays as it is.
/// </summary>
public abstract class LanePiece : IPool
{
    /// <summary>The piece's scene object.</summary>
    protected abstract GameObject Piece { get; }

    public virtual void AddToScene(Vector3 position)
    {
        Show();
        Piece.Transform.Position = position;
        Placed();
    }

    public void AddToScene(Vector3 position, Quaternion rotation)
    {
        Show();
        Piece.Transform.SetPositionAndRotation(position, rotation);
        Placed();
    }

    public bool IsActived() => Piece.ActiveSelf;

    public void RemoveFromScene()
    {
        var piece = Piece;
        if (!piece.ActiveSelf) return;
        piece.Transform.Position = Vector3.Zero;
        piece.SetActive(false);
        Removed();
    }

    protected void Show()
    {
        if (!Piece.ActiveSelf) Piece.SetActive(true);
    }

    /// <summary>After the piece is shown at its place (its intro animation).</summary>
    protected virtual void Placed() { }

    /// <summary>After the piece is hidden at the origin.</summary>
    protected virtual void Removed() { }
}
