namespace Nodewalk.Engine;

public enum LightType { Directional, Point }

/// <summary>
/// A light the window shades with. A directional light shines along its transform's forward; the first
/// live one is the sun. The scene's ambient colour lives on the world's render registry.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>The way the light travels (its forward).</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => World.Current.Render.AddLight(this);
    protected internal override void OnDisable() => World.Current.Render.RemoveLight(this);
}
