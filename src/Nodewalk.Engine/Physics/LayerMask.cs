namespace Nodewalk.Engine;

/// <summary>
/// The names of the 32 physics layers of one world. Layers 0, 1, 2, 4 and 5 are the engine's own; the others
/// are named by the game at start-up. A layer outside 0..31 belongs to no mask and touches nothing.
/// </summary>
public sealed class LayerTable
{
    public const int Count = 32;
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private readonly string[] names = new string[Count];

    public LayerTable() => Reset();

    /// <summary>Back to the engine's five names; every other layer unnamed.</summary>
    public void Reset()
    {
        Array.Fill(names, "");
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
    }

    public static bool IsBuiltIn(int layer) => layer is Default or TransparentFX or IgnoreRaycast or Water or UI;

    /// <summary>The name of a layer; empty for an unnamed or invalid layer.</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? names[layer] : "";

    /// <summary>The first layer with this name, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Names a game layer; an empty name clears it. The engine's own layers keep their names.</summary>
    public void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31");
        if (IsBuiltIn(layer)) throw new ArgumentException($"Layer {layer} is the engine's '{names[layer]}' and cannot be renamed", nameof(layer));
        names[layer] = name ?? "";
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>A set of layers as a bit mask, convertible to and from int; the name lookups use the current world.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << LayerTable.IgnoreRaycast;
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public LayerMask(int value) => Value = value;

    public int Value { get; set; }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => (uint)layer < LayerTable.Count && (Value & (1 << layer)) != 0;

    public static int GetMask(params string[] layerNames) => World.Current.Physics.Layers.GetMask(layerNames);
    public static int GetMask(params ReadOnlySpan<string> layerNames) => World.Current.Physics.Layers.GetMask(layerNames);
    public static int NameToLayer(string layerName) => World.Current.Physics.Layers.NameToLayer(layerName);
    public static string LayerToName(int layer) => World.Current.Physics.Layers.LayerToName(layer);
    public static void SetLayerName(int layer, string name) => World.Current.Physics.Layers.SetLayerName(layer, name);

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override readonly int GetHashCode() => Value;
    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
