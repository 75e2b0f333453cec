namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>
/// The pool side of a bolt. Out of the scene, the bolt stops where it is with its collider off, its trail's
/// emission off and its model hidden; the scene object itself stays active.
/// </summary>
public class BoltPoolElement : Behaviour, IPool
{
    public bool enableVisualEffects;
    /// <summary>The trail on child 0, when visual effects are on.</summary>
    public ParticleSystem? lr;
    /// <summary>The bolt's visible body, hidden while parked (may be none).</summary>
    public GameObject? model;
    public IBolt bolt = null!;
    public Collider c = null!;
    public bool isActived = true;

    protected override void Awake()
    {
        if (enableVisualEffects && Transform.ChildCount > 0) lr = Transform.GetChild(0).GameObject.GetComponent<ParticleSystem>();
        bolt = GetComponent<IBolt>()!;
        c = GetComponent<Collider>()!;
    }

    public void AddToScene(Vector3 position)
    {
        Transform.Position = position;
        Show();
    }

    public void AddToScene(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        Show();
    }

    private void Show()
    {
        if (isActived) return;
        bolt.SetActiveState(true);
        if (lr is not null) lr.EmissionEnabled = true;
        model?.SetActive(true);
        c.Enabled = true;
        isActived = true;
    }

    public void RemoveFromScene()
    {
        if (!isActived) return;
        bolt.SetActiveState(false);
        if (lr is not null) lr.EmissionEnabled = false;
        model?.SetActive(false);
        c.Enabled = false;
        isActived = false;
    }

    public bool IsActived() => isActived;
}
