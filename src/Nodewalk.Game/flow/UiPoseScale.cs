namespace Nodewalk.Game.Flow;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>Lets a clip player's scale pose show on a UI element (the stars' grow, the counter's pop).</summary>
public class UiPoseScale : Behaviour
{
    public SimpleAnimation clips = null!;

    protected override void Awake() => clips ??= GetComponent<SimpleAnimation>()!;

    protected override void Update()
    {
        var s = clips.CurrentPose.Scale;
        Transform.LocalScale = new Vector3(s.X, s.Y, 1f);
    }
}
