namespace Nodewalk.Game.Player;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>The first action button: strike what can be struck ahead, or use what can be used.</summary>
public class ButtonA : Behaviour
{
    public const string UseTrigger = "Use";

    /// <summary>The last probe hit, kept between presses.</summary>
    public RaycastHit raycastHit;
    public PlayerMeleeAttack? meleeAttack;
    public Animator? anim;

    protected override void Start()
    {
        meleeAttack = GetComponent<PlayerMeleeAttack>();
        anim = GetComponent<Animator>();
    }

    public void OnClick()
    {
        var t = Transform;
        if (!Physics.Raycast(t.Position + Vector3.UnitY * PlayerMovement.PROBE_HEIGHT, t.Forward, out raycastHit, PlayerMovement.ACTION_PROBE_REACH))
            return;
        var target = raycastHit.GameObject;
        if (PlayerMeleeAttack.IsStrikable(target.Tag))
        {
            meleeAttack!.Attack();
            return;
        }
        var activable = target.GetComponent<IActivable>();
        if (activable is null) return;
        activable.Active(GameObject);
        anim?.SetTrigger(UseTrigger);
    }
}
