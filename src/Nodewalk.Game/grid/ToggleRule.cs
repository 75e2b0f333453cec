namespace Nodewalk.Game.Grid;

using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>
/// How switches, plates and the all-plates gate change their linked objects. A "Floor" makes its node walkable
/// exactly when it is there after the toggle; a "Wall" makes its node walkable exactly when it is gone; anything
/// else is only shown or hidden. Deriving the node from the presence (instead of flipping it) is what lets one
/// toggle open a passage and close another, and toggling twice put both back. It sits with the grid, below the
/// level and the bosses, because both open and close ways with it.
/// </summary>
public static class ToggleRule
{
    /// <summary>Toggles every linked object, in array order.</summary>
    public static void Toggle(GameObject[] objects, Component owner)
    {
        // All links are checked first, so a wiring fault never leaves half of them toggled.
        for (int i = 0; i < objects.Length; i++) Linked(objects, i, owner);
        for (int i = 0; i < objects.Length; i++) Toggle(objects[i]);
    }

    public static void Toggle(GameObject obj)
    {
        if (obj.CompareTag(LevelTags.Floor))
        {
            bool present = !obj.ActiveSelf;
            GridManager.NodeFromWorldPoint(obj.Transform.Position).walkable = present;
            obj.SetActive(present);
            return;
        }
        obj.SetActive(!obj.ActiveSelf);
        if (obj.CompareTag(LevelTags.Wall))
            GridManager.NodeFromWorldPoint(obj.Transform.Position).walkable = !obj.ActiveSelf;
    }

    /// <summary>
    /// The counting gate's variant: the object is shown or hidden, and only a "Floor" carries its presence to
    /// its node; walls stay out of the grid.
    /// </summary>
    public static void ToggleCounted(GameObject obj)
    {
        bool present = !obj.ActiveSelf;
        obj.SetActive(present);
        if (obj.CompareTag(LevelTags.Floor))
            GridManager.NodeFromWorldPoint(obj.Transform.Position).walkable = present;
    }

    /// <summary>A linked object, or a wiring fault that names the owner and the slot.</summary>
    internal static GameObject Linked(GameObject[] objects, int index, Component owner)
    {
        var o = objects[index];
        if (EngineObject.IsNull(o))
            throw new NullReferenceException($"Linked object {index} of '{owner.Name}' ({owner.GetType().Name}) is missing");
        return o;
    }
}
