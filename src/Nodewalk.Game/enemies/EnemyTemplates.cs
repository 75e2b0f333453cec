namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;

/// <summary>The kinds of ordinary enemy a level can place.</summary>
public enum EnemyKind { Walker, Archer, Caster, Turret }

/// <summary>
/// What a level sets on one enemy; every number left out takes the kind's own value. <see cref="yaw"/> is the
/// facing in degrees about the vertical axis (0 looks along +z).
/// </summary>
public sealed class EnemySettings
{
    public Vector3 position;
    public float yaw;
    public Transform? parent;
    public string? name;
    public int? maxHP;
    public int? damage;
    public float? reflexDelay;
    public float? attackDistance;
    public float? movementSpeed;
    public float? sightRange;
    /// <summary>Special shots a caster has; 0 leaves it without.</summary>
    public int? specialShots;
    /// <summary>Where the sounds come from; without a library the enemy is silent.</summary>
    public SoundLibrary? sounds;
    /// <summary>The floor's shade for the blob under its feet (a neutral one when not given).</summary>
    public Color? shadow;
}

/// <summary>
/// Builds the game's enemies from primitives, wired and ready: tag "Enemy", collider, stats, health with its
/// hit flash, hurt sounds and a bar over the head, an animator (idle, "Moving", the attack triggers, "Death"),
/// the controller and, for walkers, the path follower. Each kind has its own silhouette, colour and a symbol
/// floating over it:
/// <list type="bullet">
/// <item><see cref="EnemyKind.Walker"/>: a squat red brute with horns and a club, a diamond; walks up and strikes.</item>
/// <item><see cref="EnemyKind.Archer"/>: a tall green hooded archer with a bow, an arrow head; shoots from range.</item>
/// <item><see cref="EnemyKind.Caster"/>: a violet robed caster with a glowing orb, a ring; shoots spells and,
/// a few times, a charged special shot from beyond its reach.</item>
/// <item><see cref="EnemyKind.Turret"/>: an orange cannon on a stone drum, a cross; never moves, shoots what
/// comes into reach, sight or no sight.</item>
/// </list>
/// Objects are made in the scene being built (a level) or the active scene (at run time).
/// </summary>
public static class EnemyTemplates
{
    public const string EnemyTag = "Enemy";
    public const string IdleState = "Idle";
    public const string WalkState = "Walk";
    public const string CastTrigger = "Cast";

    /// <summary>The kind's own numbers: hit points, damage, reflex delay, reach, speed, sight.</summary>
    public static (int hp, int damage, float reflex, float reach, float speed, float sight) Defaults(EnemyKind kind) => kind switch
    {
        EnemyKind.Walker => (60, 15, 1.2f, 3.5f, 4f, 10f),
        EnemyKind.Archer => (40, 12, 2f, 9.5f, 3f, 13f),
        EnemyKind.Caster => (50, 14, 2.5f, 6.5f, 3f, 14f),
        _ => (80, 10, 2f, 10f, 0f, 0f),
    };

    /// <summary>Reads a kind's name as a level file writes it ("walker", "archer", "caster", "turret").</summary>
    public static bool TryParse(string text, out EnemyKind kind) => Enum.TryParse(text, true, out kind) && Enum.IsDefined(kind);

    /// <summary>A template of the kind, for spawners.</summary>
    public static Template Template(EnemyKind kind, EnemySettings? settings = null)
        => new($"{kind}Enemy", () => Create(kind, settings ?? new EnemySettings()));

    public static GameObject Create(EnemyKind kind, EnemySettings settings)
    {
        var (hp, damage, reflex, reach, speed, sight) = Defaults(kind);
        var look = EnemyLooks.Of(kind);
        var go = new GameObject(settings.name ?? kind.ToString(), settings.parent) { Tag = EnemyTag };
        go.Transform.Position = settings.position;
        go.Transform.Rotation = MathUtil.FromEuler(0f, settings.yaw, 0f);

        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1f, 0f);
        box.Size = kind == EnemyKind.Turret ? new Vector3(2.2f, 2f, 2.2f) : new Vector3(1.6f, 2f, 1.6f);

        EnemyLooks.Build(kind, go.Transform, settings.shadow);
        var anim = go.AddComponent<Animator>();
        anim.Controller = Animations(kind);

        var stats = go.AddComponent<UnitStats>();
        stats.base_maxHP = settings.maxHP ?? hp;
        stats.base_damage = settings.damage ?? damage;
        stats.base_reflexDelay = settings.reflexDelay ?? reflex;
        stats.base_attackDistance = settings.attackDistance ?? reach;
        stats.base_movementSpeed = settings.movementSpeed ?? speed;

        var sounds = settings.sounds;
        var attackDamage = settings.damage ?? damage;
        switch (kind)
        {
            case EnemyKind.Walker:
                var melee = go.AddComponent<MeleeAttackBehavior>();
                melee.hitParticle = EnemyLooks.Burst("ClubHit", look.Accent, 0.9f);
                melee.audioPlayer = Sound(go, sounds, "club");
                break;
            case EnemyKind.Turret:
                var cannon = go.AddComponent<RangedAttackBehavior>();
                cannon.shootObject = EnemyLooks.Shot("CannonBall", look.Accent, attackDamage, 9f, (settings.attackDistance ?? reach) + 2f, PrimitiveShape.Sphere, 0.55f);
                cannon.rangedAttackPlayer = Sound(go, sounds, "turret_fire");
                break;
            default:
                var ranged = go.AddComponent<RangedAttackBehavior>();
                ranged.shootObject = kind == EnemyKind.Archer
                    ? EnemyLooks.Arrow(attackDamage, (settings.attackDistance ?? reach) + 3f)
                    : EnemyLooks.Shot("Spell", look.Glow, attackDamage, 10f, (settings.attackDistance ?? reach) + 2f, PrimitiveShape.Sphere, 0.45f);
                ranged.rangedAttackPlayer = Sound(go, sounds, kind == EnemyKind.Archer ? "bow" : "cast");
                break;
        }

        if (kind == EnemyKind.Turret)
        {
            go.AddComponent<EnemyTurret>();
        }
        else
        {
            go.AddComponent<Unit>();
            go.AddComponent<EnemyUnit>();
            go.AddComponent<EnemyBrainless>().sightRange = settings.sightRange ?? sight;
        }
        if (kind == EnemyKind.Caster) EnemySpecials.AddSpecialShot(go, look, attackDamage * 2, settings.specialShots ?? 2, sounds);

        var ui = go.AddComponent<UIController>();
        ui.uiObject = HealthBarTemplates.Bar(go.Name + "Bar", new Vector2(70f, 9f));
        ui.HealthBar = HealthBarTemplates.Fill(look.Bar);
        var health = go.AddComponent<EnemyHealth>();
        health.hitParticle = EnemyLooks.Burst("Hurt", new Color(1f, 0.9f, 0.6f), 0.6f);
        health.audioPlayer = Sound(go, sounds, "enemy_hurt", "enemy_hurt_2");
        go.AddComponent<EnemyHealthBar>();
        return go;
    }

    private static AudioPlayer? Sound(GameObject go, SoundLibrary? sounds, params string[] names)
    {
        if (sounds is null) return null;
        foreach (var n in names) if (!sounds.Contains(n)) return null;
        var p = go.AddComponent<AudioPlayer>();
        p.UseSounds(sounds, names);
        return p;
    }

    /// <summary>
    /// Idle breathing; "Moving" walks with a hop; the attack triggers play a short clip and come back; "Death"
    /// tips the body and shrinks it away, and stays until a restore plays the idle state again.
    /// </summary>
    public static AnimatorController Animations(EnemyKind kind)
    {
        var c = new AnimatorController($"{kind}Enemy");
        c.AddBool(Controller.MovingFlag);
        var idle = c.AddState(IdleState, PoseClips.Bob(0.06f, 1.4f).WithName(IdleState));
        var walk = c.AddState(WalkState, PoseClips.Hop(0.25f, 0.35f).WithName(WalkState).WithLoop(true));
        idle.AddTransition(walk).WhenBool(Controller.MovingFlag, true);
        walk.AddTransition(idle).WhenBool(Controller.MovingFlag, false);
        foreach (var (trigger, clip) in new[]
        {
            (MeleeAttackBehavior.MeleeTrigger, PoseClips.Wobble(20f, 0.3f, 2)),
            (RangedAttackBehavior.RangedTrigger, kind == EnemyKind.Turret ? PoseClips.Press(0.25f, 0.25f) : PoseClips.Pop(1.12f, 0.25f)),
            (CastTrigger, PoseClips.Pop(1.25f, 0.4f)),
        })
        {
            var s = c.AddState(trigger, clip.WithName(trigger));
            c.AddAnyStateTransition(s).OnTrigger(trigger).AllowSelf();
            s.AddTransition(idle).AfterExitTime(1f);
        }
        var death = c.AddState(EnemyHealth.DeathTrigger, PoseClips.Combine(EnemyHealth.DeathTrigger, PoseClips.Shake(0.25f, 0.35f, 4), PoseClips.Shrink(0.9f)));
        c.AddAnyStateTransition(death).OnTrigger(EnemyHealth.DeathTrigger);
        return c;
    }
}
