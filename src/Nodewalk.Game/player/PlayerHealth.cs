namespace Nodewalk.Game.Player;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;

/// <summary>
/// The campaign player's health. Damage plays the hurt sound, flashes the model and drops the bar; a
/// lethal hit deactivates the player and puts back the restorable object it died on. Observers (the
/// player state) hear of every hit, after the death steps, and of no heal.
/// </summary>
public class PlayerHealth : Health, IObserver
{
    /// <summary>The player waits hidden in the menus until a level shows it.</summary>
    public const float TURN_OFF_DELAY = 0.25f;
    /// <summary>The ray for the object under a dead player starts this high above it...</summary>
    public const float GROUND_PROBE_HEIGHT = 2f;
    /// <summary>...and reaches this far down.</summary>
    public const float GROUND_PROBE_REACH = 5f;

    public HealthData healthData = new(START_HIT_POINTS);
    public IUIPlayer uiPlayer = null!;
    public MeshRenderer? r;
    public Color hitColor = HitColor;
    public AudioPlayer? audioPlayer;
    public bool godMode;
    public Collider? hitBox;

    public int currentHP => healthData.currentHitPoints;
    public int maxHP => healthData.maxHitPoints;

    /// <summary>While on, every hit and heal is ignored and the player's collider takes part in no contact.</summary>
    public bool GodMode
    {
        set
        {
            godMode = value;
            hitBox ??= GetComponent<Collider>();
            if (hitBox is not null) hitBox.Enabled = !value;
        }
    }

    protected override void Start()
    {
        healthData = new HealthData(START_HIT_POINTS);
        uiPlayer = GetComponent<IUIPlayer>()!;
        uiPlayer.Initialize(START_HIT_POINTS, null);
        GetComponent<UnitStats>()!.AddObserver(this);
        r = FindModelRenderer();
        hitBox ??= GetComponent<Collider>();
        Invoke(TurnOff, TURN_OFF_DELAY);
    }

    protected override void OnDisable()
    {
        // Dying or hidden: the next hit after coming back must flash again, from white.
        EndFlash();
        SetBaseColor(r, Color.White);
    }

    public override void SetInputValue(int value)
    {
        if (godMode) return;
        if (value <= 0)
        {
            healthData.currentHitPoints = AfterHeal(healthData.currentHitPoints, healthData.maxHitPoints, value);
            IncreaseHitPointsUI(Fraction());
            return;
        }
        if (!EngineObject.IsNull(audioPlayer)) audioPlayer!.PlayOne();
        healthData.currentHitPoints = AfterDamage(healthData.currentHitPoints, value);
        if (!CheckIsDead())
        {
            StartFlash(r, hitColor, Color.White);
            DecreaseHitPointsUI(Fraction());
        }
        UpdateObservers();
    }

    private float Fraction() => (float)healthData.currentHitPoints / healthData.maxHitPoints;

    public override Vector3 GetPosition() => Transform.Position;

    /// <summary>At 0 or below: deactivates the player and restores what it stood on.</summary>
    public bool CheckIsDead()
    {
        if (healthData.currentHitPoints > 0) return false;
        GameObject.SetActive(false);
        var origin = Transform.Position + Vector3.UnitY * GROUND_PROBE_HEIGHT;
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, GROUND_PROBE_REACH)
            && hit.Collider.GetComponent<ILoadable>() is { } loadable)
            loadable.LoadOriginState();
        return true;
    }

    public void TurnOff() => GameObject.SetActive(false);

    public void DecreaseHitPointsUI(float value) => uiPlayer.DecreaseHitPointsUI(value);

    public void IncreaseHitPointsUI(float value) => uiPlayer.IncreaseHitPointsUI(value);

    protected override void Update() => TickFlash();

    public override void UpdateObservers() => TellObservers(healthData);

    public override void AddObserver(IObserver I) => observers.Add(I);

    public override void RemoveObserver(IObserver I) => observers.Remove(I);

    /// <summary>The unit's stats: a full health stays full at the new maximum; a wounded one keeps its points.</summary>
    public void UpdateData(object o)
    {
        var stats = (StatsData)o;
        if (healthData.maxHitPoints == healthData.currentHitPoints) healthData.currentHitPoints = stats.maxHP;
        healthData.maxHitPoints = stats.maxHP;
    }
}
