namespace Nodewalk.Game.Enemies;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Player;

/// <summary>
/// An ordinary enemy's health. Hits flash the model, leave a hit effect and play a random hurt sound; healing is
/// silent. Observers are told only of the death, which stops the controller, frees its node, plays "Death" and
/// moves the enemy out of the level 1.25 s later, unless <see cref="ReAdd"/> brought it back first. Shots aim at
/// the node the enemy holds.
/// </summary>
public class EnemyHealth : Health, IObserver
{
    public const string DeathTrigger = "Death";
    public const float REMOVE_DELAY = 1.25f;
    public const float HIT_EFFECT_SECONDS = 3f;
    /// <summary>Where a removed enemy waits.</summary>
    public static readonly Vector3 RemovedPosition = new(2000f, 2000f, 2000f);
    public const int READD_HEAL = -999;
    public const float READD_WAIT = 2f;

    public Template? hitParticle;
    public HealthData healthData = new(START_HIT_POINTS);
    public Controller controller = null!;
    public MeshRenderer? r;
    public Color hitColor = HitColor;
    public AudioPlayer? audioPlayer;
    public bool reAdded;

    public int CurrentHP => healthData.currentHitPoints;
    public int MaxHP => healthData.maxHitPoints;

    private UnitStats? stats;
    // The flash gives the model back its own colour, so a coloured body stays coloured.
    private Color baseColor = Color.White;

    protected override void Start()
    {
        healthData = new HealthData(START_HIT_POINTS);
        controller = GetComponent<Controller>()!;
        stats = GetComponent<UnitStats>();
        stats?.AddObserver(this);
        r = FindModelRenderer();
        if (!EngineObject.IsNull(r)) baseColor = r!.Material.GetColor(Material.BaseColorProperty);
    }

    public override Vector3 GetPosition() => controller.ReservedNode.worldPosition;

    public override void SetInputValue(int value)
    {
        if (value <= 0)
        {
            healthData.currentHitPoints = AfterHeal(healthData.currentHitPoints, healthData.maxHitPoints, value);
            return;
        }
        StartFlash(r, hitColor, baseColor);
        healthData.currentHitPoints = AfterDamage(healthData.currentHitPoints, value);
        if (hitParticle is not null)
            TemplatePool.Spawn(hitParticle, Transform.Position, Quaternion.Identity, HIT_EFFECT_SECONDS);
        if (!EngineObject.IsNull(audioPlayer) && audioPlayer!.audioClips.Length > 0) audioPlayer.PlayOneRandomly();
        CheckIsDead();
    }

    public bool CheckIsDead()
    {
        if (healthData.currentHitPoints > 0) return false;
        UpdateObservers();
        controller.DoBeforeDeath();
        stats?.RemoveObserver(this);
        // A controller that cannot walk has no walking flag to clear.
        if (controller.unit is not null) controller.SetAnimWalking(false);
        controller.SetTriggerAnim(DeathTrigger);
        Invoke(Remove, REMOVE_DELAY);
        reAdded = false;
        return true;
    }

    /// <summary>Out of the level, unless it was brought back meanwhile.</summary>
    public void Remove()
    {
        if (reAdded) return;
        Transform.Position = RemovedPosition;
        controller.Enabled = false;
    }

    /// <summary>
    /// Back from death (or re-armed while alive): healed, controller on with a 2 s pause and then an attack
    /// on its target, holding the node it now stands on. The caller places it first.
    /// </summary>
    public void ReAdd()
    {
        reAdded = true;
        // The overkill of the last death is not carried into the new life.
        if (healthData.currentHitPoints < 0) healthData.currentHitPoints = 0;
        SetInputValue(READD_HEAL);
        controller.Enabled = true;
        // Out of its death pose, back on its feet.
        if (controller.anim?.Controller?.DefaultState is { } idle) controller.anim.Play(idle.Name);
        controller.ReArm(READD_WAIT);
        controller.ReservedNode = GridManager.NodeFromWorldPoint(Transform.Position);
    }

    protected override void Update() => TickFlash();

    public override void UpdateObservers() => TellObservers(healthData);

    public override void AddObserver(IObserver I) => observers.Add(I);

    public override void RemoveObserver(IObserver I) => observers.Remove(I);

    public void UpdateData(object o)
    {
        var s = (StatsData)o;
        if (healthData.maxHitPoints == healthData.currentHitPoints) healthData.currentHitPoints = s.maxHP;
        healthData.maxHitPoints = s.maxHP;
    }
}
