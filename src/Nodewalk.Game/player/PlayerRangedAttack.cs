namespace Nodewalk.Game.Player;

using Nodewalk.Engine;

/// <summary>
/// The staff's shot: spawns the shot 2 units ahead, starts the cooldown and holds the character still for
/// 0.25 s (a step in progress stops where it is).
/// </summary>
public class PlayerRangedAttack : Behaviour
{
    public const float SPAWN_DISTANCE = 2f;
    public const float HOLD_SECONDS = 0.25f;

    public Template? rangedAttackObject;
    public float delayAttack = 0.5f;
    public float timeCurrent;
    public PlayerMovement? movement;

    protected override void Start()
    {
        movement = GetComponent<PlayerMovement>();
    }

    protected override void Update()
    {
        if (timeCurrent > 0) timeCurrent -= Time.DeltaTime;
    }

    public void Attack()
    {
        if (timeCurrent > 0) return;
        var t = Transform;
        GameObject.Instantiate(rangedAttackObject!, t.Position + t.Forward * SPAWN_DISTANCE, t.Rotation);
        timeCurrent = delayAttack;
        movement ??= GetComponent<PlayerMovement>();
        movement!.Enabled = false;
        Invoke(Reverse, HOLD_SECONDS);
    }

    public void Reverse()
    {
        if (!EngineObject.IsNull(movement)) movement!.Enabled = true;
    }
}
