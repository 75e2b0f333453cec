namespace Nodewalk.Game.Player;

using Nodewalk.Engine;

/// <summary>Registry of the unit and bar templates of a scene.</summary>
public class UnitBuilder : Behaviour
{
    public static UnitBuilder unitBuilder = null!;

    static UnitBuilder()
    {
        World.Resetting += () => unitBuilder = null!;
    }

    public Template? uiObject;
    public Template? UIobject;
    public Template? playerHitPointsBar;
    public Template? UIBossObject;

    protected override void Start()
    {
        unitBuilder = this;
    }
}
