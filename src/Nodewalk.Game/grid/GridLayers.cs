namespace Nodewalk.Game.Grid;

using Nodewalk.Engine;

/// <summary>The physics layer whose colliders block grid nodes when a level's grid is built.</summary>
public static class GridLayers
{
    public const int UNWALKABLE_LAYER = 8;
    public const string UNWALKABLE_LAYER_NAME = "Unwalkable";

    public static int UnwalkableMask => 1 << UNWALKABLE_LAYER;

    /// <summary>Names the layer in the current world, so masks can also be made by name.</summary>
    public static void NameLayers()
    {
        var layers = World.Current.Physics.Layers;
        if (layers.LayerToName(UNWALKABLE_LAYER) != UNWALKABLE_LAYER_NAME) layers.SetLayerName(UNWALKABLE_LAYER, UNWALKABLE_LAYER_NAME);
    }
}
