namespace Nodewalk.Game.Camera;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>
/// A screen element pinned over a world point. Its hierarchy starts hidden; whoever shows it gets the
/// element already in place.
/// </summary>
public class BillboardSc : Behaviour
{
    public Vector3 target;
    public Vector3 previous;
    public Vector3 clamped;

    protected override void Awake()
    {
        Place();
        Transform.Root.GameObject.SetActive(false);
    }

    protected override void Update() => Place();

    private void Place()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var s = cam.WorldToScreenPoint(target);
        clamped = new Vector3(s.X, s.Y, 0f);
        var rect = GetComponent<RectTransform>();
        if (rect is not null) rect.SetScreenPosition(new Vector2(clamped.X, clamped.Y));
        else Transform.Position = clamped;
    }
}
