namespace Nodewalk.Game.Player;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>An item the player can carry. Selecting it enables its attack; only the selected item's attack recovers.</summary>
public abstract class UsableItem
{
    public abstract void Use();
    public abstract void Set(GameObject o);
    public abstract void Enable();
    public abstract void Disable();
}

/// <summary>The sword: the melee strike.</summary>
public class SwordItem : UsableItem
{
    public PlayerMeleeAttack? playerMeleeAttack;

    public override void Set(GameObject o)
    {
        playerMeleeAttack = o.GetComponent<PlayerMeleeAttack>();
        playerMeleeAttack!.Enabled = true;
    }

    public override void Use() => playerMeleeAttack!.Attack();
    public override void Enable() => playerMeleeAttack!.Enabled = true;
    public override void Disable() => playerMeleeAttack!.Enabled = false;
}

/// <summary>The staff: the straight shot. Its attack waits disabled until the staff is selected.</summary>
public class StaffItem : UsableItem
{
    public PlayerRangedAttack? playerRangedAttack;

    public override void Set(GameObject o)
    {
        playerRangedAttack = o.GetComponent<PlayerRangedAttack>();
        playerRangedAttack!.Enabled = false;
    }

    public override void Use() => playerRangedAttack!.Attack();
    public override void Enable() => playerRangedAttack!.Enabled = true;
    public override void Disable() => playerRangedAttack!.Enabled = false;
}

/// <summary>The empty hand: uses what is within 2.5 units ahead.</summary>
public class EmptyHandItem : UsableItem
{
    public const float REACH = 2.5f;

    public Transform? t;
    public RaycastHit raycastHit;

    public override void Set(GameObject o) => t = o.Transform;

    public override void Use()
    {
        var holder = t!;
        if (!Physics.Raycast(holder.Position + Vector3.UnitY * PlayerMovement.PROBE_HEIGHT, holder.Forward, out raycastHit, REACH)) return;
        raycastHit.GameObject.GetComponent<IActivable>()?.Active(holder.GameObject);
    }

    public override void Enable() { }
    public override void Disable() { }
}
