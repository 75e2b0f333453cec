namespace Nodewalk.Game.Arcade;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>
/// Alternates a lane's ground colour with its place, so that neighbouring lanes of one kind read apart, and
/// lets a freshly placed lane rise into view instead of popping in at the far end.
/// </summary>
public class LaneShade : Behaviour, IObserver
{
    public MeshRenderer? ground;
    /// <summary>The ground's parts beside the play columns, painted darker.</summary>
    public MeshRenderer[] outside = [];
    public Color even = Color.White;
    public Color odd = Color.White;
    public SimpleAnimation? rise;

    protected override void Awake()
    {
        GetComponent<IObservable>()?.AddObserver(this);
        // The renderers' own materials, taken now: the first placement paints them, and a lane is first placed
        // long into a run.
        if (ground is null) return;
        _ = ground.Material;
        foreach (var part in outside) _ = part.Material;
    }

    public void UpdateData(object o)
    {
        if (!(bool)o || ground is null) return;
        int row = (int)MathF.Round(Transform.Position.Z / ArcadeMapGenerator.LANE_DEPTH);
        var color = (row & 1) == 0 ? even : odd;
        ground.Color = color;
        foreach (var part in outside) part.Color = ArcadeArt.Outside(color);
        rise?.Play();
    }
}
