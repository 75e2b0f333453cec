namespace Nodewalk.Game.Level;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;

/// <summary>
/// A destructible obstacle: one hit of any size breaks it. Broken, its visible part (child 0) is hidden and the
/// object waits far away at <see cref="AWAY"/> until <see cref="ReAdd"/> puts it back. With
/// <see cref="holdsNode"/> it holds its node while standing and frees it when broken, so breaking it opens a way.
/// </summary>
public class ObstacleHealth : Health
{
    public static readonly Vector3 AWAY = new(1500f, 1500f, 1500f);
    public const float EFFECT_SECONDS = 2f;

    public Template? hitParticle;
    public Vector3 startPos;
    /// <summary>Blocks its node while it stands (level data: an obstacle in the way rather than cover).</summary>
    public bool holdsNode;

    protected override void Start()
    {
        startPos = Transform.Position;
        if (holdsNode) GridManager.ReserveNode(startPos);
    }

    private GameObject Visible => Transform.GetChild(0).GameObject;

    public bool IsStanding => Visible.ActiveSelf;

    /// <summary>Any hit breaks it; heals too, the value does not matter.</summary>
    public override void SetInputValue(int value) => DestroyObstacle();

    public void DestroyObstacle()
    {
        if (!Visible.ActiveSelf) return;
        if (hitParticle is not null)
            Destroy(GameObject.Instantiate(hitParticle, Transform.Position, Quaternion.Identity), EFFECT_SECONDS);
        var sound = GetComponent<AudioPlayer>();
        if (!EngineObject.IsNull(sound) && sound!.audioClips.Length > 0) sound.PlayOne();
        if (holdsNode) GridManager.FreeNode(startPos);
        Transform.Position = AWAY;
        Visible.SetActive(false);
    }

    public void ReAdd()
    {
        if (Visible.ActiveSelf) return;
        Visible.SetActive(true);
        Transform.Position = startPos;
        if (holdsNode) GridManager.ReserveNode(startPos);
    }

    public override void UpdateObservers() => throw new NotImplementedException("An obstacle has no observers");
    public override void AddObserver(IObserver I) => throw new NotImplementedException("An obstacle has no observers");
    public override void RemoveObserver(IObserver I) => throw new NotImplementedException("An obstacle has no observers");
}
