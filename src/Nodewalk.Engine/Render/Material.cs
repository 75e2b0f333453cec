namespace Nodewalk.Engine;

/// <summary>
/// Named colour properties of a surface. "_BaseColor" is the surface colour (white for a new material),
/// "_EmissionColor" its glow (black). Renderers own an instance each unless they share one on purpose.
/// </summary>
public sealed class Material
{
    public const string BaseColorProperty = "_BaseColor";
    public const string EmissionProperty = "_EmissionColor";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    /// <summary>Renderers merged into a batch with this material: a colour change must reach them.</summary>
    internal int batchedUsers;

    private void Set(string property, Color value)
    {
        if (batchedUsers > 0 && World.HasCurrent) World.Current.Render.Batches.MaterialChanged(this);
        colors[property] = value;
    }

    public Material(string name = "Material") : this(name, Color.White) { }

    public Material(string name, Color baseColor)
    {
        Name = name;
        colors[BaseColorProperty] = baseColor;
        colors[EmissionProperty] = Color.Black;
    }

    public string Name { get; set; }

    public IReadOnlyDictionary<string, Color> Colors => colors;

    public void SetColor(string property, Color value) => Set(property, value);

    /// <summary>The property's colour; clear (0, 0, 0, 0) when the material has no such property.</summary>
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.Clear;

    public bool HasProperty(string property) => colors.ContainsKey(property);

    public Color Color
    {
        get => GetColor(BaseColorProperty);
        set => Set(BaseColorProperty, value);
    }

    public Color Emission
    {
        get => GetColor(EmissionProperty);
        set => Set(EmissionProperty, value);
    }

    /// <summary>Drawn with alpha blending when the base colour is not opaque.</summary>
    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name);
        foreach (var kv in colors) m.colors[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => Name;
}
