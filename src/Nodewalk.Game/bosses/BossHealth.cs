namespace Nodewalk.Game.Bosses;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;
using Nodewalk.Game.Level;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Enemies;

/// <summary>
/// A boss's health. A dormant boss is in god mode and cannot be hurt; its bar shows only while it fights. The
/// lethal hit heals it back to full before it dies, so a boss put back to dormant later starts at full health.
/// The hit points never go below 0.
/// </summary>
public class BossHealth : Health, IObserver
{
    public Template? hitParticle;
    public HealthData healthData = new(START_HIT_POINTS);
    public Controller controller = null!;
    public IUIPlayer uiPlayer = null!;
    public MeshRenderer? r;
    public Routine? colorWait;
    public Color hitColor = HitColor;
    public bool alive = true;
    public bool godMode = true;
    public AudioPlayer? audioPlayer;

    public const string DeathTrigger = "Death";
    /// <summary>How long the hit effect stays.</summary>
    public const float HIT_EFFECT_SECONDS = 3f;

    public int CurrentHP => healthData.currentHitPoints;
    public int MaxHP => healthData.maxHitPoints;

    protected override void Start()
    {
        healthData = new HealthData(START_HIT_POINTS);
        controller = GetComponent<Controller>()!;
        GetComponent<UnitStats>()?.AddObserver(this);
        uiPlayer = GetComponent<IUIPlayer>()!;
        uiPlayer.Initialize(START_HIT_POINTS, null);
        SetActiveUi(false);
    }

    public override void SetInputValue(int value)
    {
        if (!alive || godMode) return;
        if (value > 0)
        {
            healthData.currentHitPoints = Math.Max(0, AfterDamage(healthData.currentHitPoints, value));
            if (colorWait is null || !colorWait.IsRunning) colorWait = StartRoutine(ColorChange());
            if (hitParticle is not null)
                EngineObject.Destroy(GameObject.Instantiate(hitParticle, Transform.Position, Quaternion.Identity), HIT_EFFECT_SECONDS);
            if (!EngineObject.IsNull(audioPlayer)) audioPlayer!.PlayOne();
            UpdateObservers();
            if (!CheckIsDead()) DecreaseHitPointsUI(Fraction());
        }
        else if (value < 0)
        {
            healthData.currentHitPoints = AfterHeal(healthData.currentHitPoints, healthData.maxHitPoints, value);
            IncreaseHitPointsUI(Fraction());
        }
    }

    private float Fraction() => (float)healthData.currentHitPoints / healthData.maxHitPoints;

    /// <summary>At 0: stops the controller, refills and hides the bar, and plays the death.</summary>
    public bool CheckIsDead()
    {
        if (healthData.currentHitPoints > 0) return false;
        controller.DoBeforeDeath();
        SetInputValue(FULL_HEAL);
        uiPlayer.DeactiveUI();
        alive = false;
        controller.SetTriggerAnim(DeathTrigger);
        return true;
    }

    /// <summary>Shots aim at the node the boss holds.</summary>
    public override Vector3 GetPosition() => controller.ReservedNode.worldPosition;

    public void SetActiveUi(bool state)
    {
        if (state) uiPlayer.ActiveUI();
        else uiPlayer.DeactiveUI();
    }

    /// <summary>Back to dormant: full health, no bar, the fight's body hidden, hits ignored.</summary>
    public void ReAdd()
    {
        SetInputValue(FULL_HEAL);
        controller.ResetTriggerAnim(DeathTrigger);
        uiPlayer.DeactiveUI();
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(false);
        alive = true;
        godMode = true;
    }

    public void DecreaseHitPointsUI(float value) => uiPlayer.DecreaseHitPointsUI(value);

    public void IncreaseHitPointsUI(float value) => uiPlayer.IncreaseHitPointsUI(value);

    // The boss's body is coloured, so the flash goes back to that colour rather than to white.
    private IEnumerator<Wait> ColorChange()
    {
        var own = EngineObject.IsNull(r) ? Color.White : r!.DrawMaterial.Color;
        SetBaseColor(r, hitColor);
        yield return Wait.Seconds(FLASH_SECONDS);
        SetBaseColor(r, own);
        colorWait = null;
    }

    public override void UpdateObservers()
    {
        if (observers.Count == 0) return;
        var current = observers.ToArray();
        object payload = healthData;
        foreach (var o in current) o.UpdateData(payload);
    }

    public override void AddObserver(IObserver I) => observers.Add(I);

    public override void RemoveObserver(IObserver I) => observers.Remove(I);

    /// <summary>The unit's stats: a full health stays full at the new maximum.</summary>
    public void UpdateData(object o)
    {
        var stats = (StatsData)o;
        if (healthData.maxHitPoints == healthData.currentHitPoints) healthData.currentHitPoints = stats.maxHP;
        healthData.maxHitPoints = stats.maxHP;
    }
}
