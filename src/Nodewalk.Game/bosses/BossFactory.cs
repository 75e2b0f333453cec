namespace Nodewalk.Game.Bosses;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

public enum BossKind { Monkey, GreatEye, Computer, CoolingMachine }

/// <summary>
/// Builds the four bosses and the things they throw. A boss is one object tagged "Enemy": its body is child 0
/// (hidden while it sleeps), its god-mode shell child 1; it carries the brainless controller with its path
/// follower, its stats, its bar along the top of the screen, its health and its script.
/// </summary>
public static class BossFactory
{
    public const string IntroTrigger = BossBehavior.IntroTrigger;
    public const string DeathTrigger = BossHealth.DeathTrigger;

    public const int MonkeyHP = 300, EyeHP = 300, ComputerHP = 500, CoolerHP = 400;
    public const int MissileDamage = 25;
    public const float MissileSpeed = 18f;
    public const float RowMissileSpeed = 9f;
    public const float HomingSpeed = 7f;
    public const int RowMissileDamage = 20;
    public const int HomingDamage = 20;
    /// <summary>The computer's robots: seconds between blows.</summary>
    public const float ROBOT_REFLEX = 2f;

    public static string Title(BossKind k) => k switch
    {
        BossKind.Monkey => "The Monkey King",
        BossKind.GreatEye => "The Great Eye",
        BossKind.Computer => "The Old Computer",
        _ => "The Peltier",
    };

    public static int DefaultHP(BossKind k) => k switch
    {
        BossKind.Monkey => MonkeyHP,
        BossKind.GreatEye => EyeHP,
        BossKind.Computer => ComputerHP,
        _ => CoolerHP,
    };

    /// <summary>
    /// The boss's object, without its script (the caller adds it and sets its props). Sleeping: body hidden,
    /// unless <paramref name="awake"/> (the monkey arrives awake).
    /// </summary>
    public static GameObject Body(BossKind kind, Vector3 position, float yaw, int hp, SoundLibrary? sounds, bool awake = false, string? name = null)
    {
        var go = new GameObject(name ?? Title(kind)) { Tag = "Enemy" };
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vector3(0f, yaw, 0f);

        var bodyRoot = new GameObject("Body", go.Transform);
        var flashed = kind switch
        {
            BossKind.Monkey => BossLooks.Monkey(bodyRoot.Transform),
            BossKind.GreatEye => BossLooks.GreatEye(bodyRoot.Transform),
            BossKind.Computer => BossLooks.Computer(bodyRoot.Transform),
            _ => BossLooks.CoolingMachine(bodyRoot.Transform),
        };
        // The monkey leaps from place to place: a blob keeps it on the floor. The others stand or float still.
        if (kind == BossKind.Monkey) EnemyLooks.BlobShadow(bodyRoot.Transform, 2.8f);
        if (!awake) bodyRoot.SetActive(false);
        var shell = new GameObject("Shield", go.Transform);
        BossLooks.Part(shell.Transform, "Shell", PrimitiveShape.Sphere, new Color(0.75f, 0.9f, 1f, 0.35f), new Vector3(0f, 2f, 0f), new Vector3(5f, 5f, 5f), glow: new Color(0.35f, 0.55f, 0.8f)).CastShadows = false;
        shell.SetActive(false);

        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.5f, 0f);
        box.Size = new Vector3(2.6f, 3f, 2.6f);

        var animator = go.AddComponent<Animator>();
        animator.Controller = Animations(kind);

        var stats = go.AddComponent<UnitStats>();
        stats.base_maxHP = hp;
        stats.base_damage = kind == BossKind.Monkey ? 20 : 10;
        stats.base_attackDistance = 3.5f;
        stats.base_reflexDelay = 1f;
        stats.base_movementSpeed = kind == BossKind.Monkey ? 7f : 5f;

        go.AddComponent<Unit>();
        go.AddComponent<EnemyUnit>();
        var brain = go.AddComponent<EnemyBrainless>();
        // A boss is only ever driven by its script: no searching of its own.
        brain.idleActionsActivated = false;
        brain.sightRange = 0f;

        var ui = go.AddComponent<UIController>();
        ui.followUnit = false;
        ui.uiObject = Bar(Title(kind));
        ui.HealthBar = HealthBarTemplates.Fill(HealthBarTemplates.BossFillColor, "BossHealthFill");

        var voice = go.AddComponent<BossVoice>();
        voice.anim = animator;
        var cues = Cues(kind);
        voice.states = [.. cues.Select(c => c.state)];
        voice.voice = go.AddComponent<AudioPlayer>();
        voice.voice.UseSoundsOrSilence(sounds, [.. cues.Select(c => c.sound)]);

        var hurt = Sound(go, sounds, "hit");
        var health = go.AddComponent<BossHealth>();
        health.r = flashed;
        health.audioPlayer = hurt;
        health.hitParticle = HitSpark();
        go.AddComponent<BossState>();
        var sign = go.AddComponent<GodModeShield>();
        sign.health = health;
        sign.shell = shell;
        sign.body = bodyRoot;
        return go;
    }

    /// <summary>
    /// Each boss's sounds by the animation they go with: its arrival and its death, and the tells of the attacks a
    /// player must see coming (the monkey's drops and strike, the computer's turrets, the cooling machine's rows and
    /// frost; the eye's throw is its own sound).
    /// </summary>
    public static (string state, string sound)[] Cues(BossKind kind) => kind switch
    {
        BossKind.Monkey => [(IntroTrigger, "monkey_intro"), (DeathTrigger, "monkey_death"), (MonkeyBossBehavior.ReadyTrigger, "monkey_ready"), (MonkeyBossBehavior.RangedTrigger, "drop_whistle")],
        BossKind.GreatEye => [(IntroTrigger, "eye_intro"), (DeathTrigger, "eye_death")],
        BossKind.Computer => [(IntroTrigger, "pc_intro"), (DeathTrigger, "pc_death"), (PCBossBehavior.TurretsTrigger, "warning")],
        _ => [(IntroTrigger, "peltier_intro"), (DeathTrigger, "peltier_death"), (PeltierBossBehavior.RowsTrigger, "peltier_charge"), (PeltierBossBehavior.HazardTrigger, "warning")],
    };

    /// <summary>The monkey, awake, with its script; it starts throwing a second after it appears.</summary>
    public static GameObject Monkey(Vector3 position, float yaw, Vector3[] positions, int hp = MonkeyHP, SoundLibrary? sounds = null)
    {
        var go = Body(BossKind.Monkey, position, yaw, hp, sounds, awake: true);
        var m = go.AddComponent<MonkeyBossBehavior>();
        m.castObjects = [DropMissile()];
        m.positions = positions;
        return go;
    }

    /// <summary>What the monkey's arena spawns.</summary>
    public static Template MonkeyTemplate(Vector3[] positions, int hp = MonkeyHP, SoundLibrary? sounds = null)
        => new("Monkey", () => Monkey(Vector3.Zero, 0f, positions, hp, sounds));

    public static GameObject GreatEye(Vector3 position, float yaw, Vector3[] positions, int hp = EyeHP, SoundLibrary? sounds = null)
    {
        var go = Body(BossKind.GreatEye, position, yaw, hp, sounds);
        var e = go.AddComponent<BigEyeBossBehavior>();
        e.castObjects = [DropMissile()];
        e.positions = positions;
        e.audioPlayer = Sound(go, sounds, "shot");
        return go;
    }

    public static GameObject Computer(Vector3 position, float yaw, EnemyHealth[] robots, Vector3[] robotPositions, GameObject[] turrets, GameObject[] walls, int hp = ComputerHP, SoundLibrary? sounds = null)
    {
        var go = Body(BossKind.Computer, position, yaw, hp, sounds);
        var pc = go.AddComponent<PCBossBehavior>();
        pc.robots = robots;
        pc.positions = robotPositions;
        pc.turrets = turrets;
        pc.walls = walls;
        return go;
    }

    public static GameObject CoolingMachine(Vector3 position, float yaw, Transform firstArea, Transform secondArea, Transform firstMarks, Transform secondMarks, int hp = CoolerHP, SoundLibrary? sounds = null)
    {
        var go = Body(BossKind.CoolingMachine, position, yaw, hp, sounds);
        var p = go.AddComponent<PeltierBossBehavior>();
        p.firstPhaseBullet = RowMissile();
        p.thirdPhaseBullet = HomingMissile();
        p.spawnRandomTemplate = Frost();
        p.firstCrateArea = firstArea;
        p.secondCrateArea = secondArea;
        p.firstParentOfPositions = firstMarks;
        p.secondParentOfPositions = secondMarks;
        return go;
    }

    /// <summary>The cooling machine's hazard.</summary>
    public static Template Frost() => new("Frost", () =>
    {
        var go = new GameObject("Frost");
        go.AddComponent<FrostBurst>();
        return go;
    });

    /// <summary>One of the computer's robots: an ordinary walking enemy that strikes in reach.</summary>
    public static GameObject Robot(Vector3 position, float yaw = 180f, SoundLibrary? sounds = null, string name = "Robot", Color? shadow = null)
    {
        var go = new GameObject(name) { Tag = "Enemy" };
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        // The health tints child 0 of child 0 of child 0.
        var model = new GameObject("Model", go.Transform);
        var holder = new GameObject("Holder", model.Transform);
        BossLooks.Robot(holder.Transform);
        EnemyLooks.BlobShadow(model.Transform, 1.6f, shadow);
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1f, 0f);
        box.Size = new Vector3(1.6f, 2f, 1.6f);
        go.AddComponent<Animator>().Controller = AnimatorController.TriggerSet("Robot", PoseClips.Idle(),
            (StrikeTell.WindUpTrigger, WindUp(StrikeTell.BLOW_LEAD)),
            (MonkeyBossBehavior.MeleeTrigger, PoseClips.Combine(MonkeyBossBehavior.MeleeTrigger, PoseClips.Wobble(20f, 0.3f, 2), PoseClips.Flash(new Color(1f, 0.2f, 0.2f), 0.3f))),
            (DeathTrigger, PoseClips.Shrink(0.6f).WithName(DeathTrigger)));
        var stats = go.AddComponent<UnitStats>();
        stats.base_maxHP = 50;
        stats.base_damage = 10;
        stats.base_attackDistance = 3.5f;
        // Slow enough that its first blow after arriving (half of this) comes after its whole wind-up.
        stats.base_reflexDelay = ROBOT_REFLEX;
        stats.base_movementSpeed = 4f;
        go.AddComponent<Unit>();
        go.AddComponent<EnemyUnit>();
        go.AddComponent<EnemyBrainless>().sightRange = 12f;
        var strike = Sound(go, sounds, "hit");
        var melee = go.AddComponent<MeleeAttackBehavior>();
        melee.audioPlayer = strike;
        go.AddComponent<StrikeTell>().lead = StrikeTell.BLOW_LEAD;
        var health = go.AddComponent<EnemyHealth>();
        health.audioPlayer = strike;
        return go;
    }

    /// <summary>A turret that shoots at the player in reach; hidden until the computer switches it on.</summary>
    public static GameObject Turret(Vector3 position, float yaw = 180f, Transform? parent = null, string name = "Turret")
    {
        var go = new GameObject(name, parent) { Tag = "Enemy" };
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        BossLooks.Turret(go.Transform);
        go.AddComponent<Animator>().Controller = AnimatorController.TriggerSet("Turret", PoseClips.Idle(), (StrikeTell.WindUpTrigger, WindUp(StrikeTell.SHOT_LEAD)));
        go.AddComponent<StrikeTell>();
        var stats = go.AddComponent<UnitStats>();
        stats.base_maxHP = 1000;
        stats.base_damage = 10;
        stats.base_attackDistance = 13f;
        stats.base_reflexDelay = 2.5f;
        // Its first shot too comes after the swell.
        go.AddComponent<EnemyTurret>().firstShotLead = StrikeTell.SHOT_LEAD;
        var ranged = go.AddComponent<RangedAttackBehavior>();
        ranged.shootObject = TurretShot();
        go.SetActive(false);
        return go;
    }

    /// <summary>The turret's shot: a slow bright pellet that hurts the player and stops at walls.</summary>
    public static Template TurretShot() => new("TurretShot", () =>
    {
        var go = new GameObject("TurretShot");
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.7f, 0.7f, 0.7f);
        BossLooks.Part(go.Transform, "Pellet", PrimitiveShape.Sphere, BossLooks.Hot, Vector3.Zero, new Vector3(0.55f, 0.55f, 0.55f), glow: BossLooks.HotGlow).CastShadows = false;
        var a = go.AddComponent<AIArrowType>();
        a.damage = 10;
        a.speed = 8f;
        a.rangeToReach = 14f;
        return go;
    });

    /// <summary>One block of the computer's shield: a glowing firewall, tagged "Wall" on the solid layer.</summary>
    public static GameObject Firewall(Vector3 position, int solidLayer, Transform? parent = null, string name = "Firewall")
    {
        var go = new GameObject(name, parent) { Tag = LevelTags.Wall, Layer = solidLayer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 2f, 3f);
        box.Center = new Vector3(0f, 1f, 0f);
        BossLooks.Part(go.Transform, "Block", PrimitiveShape.Cube, new Color(1f, 0.45f, 0.15f, 0.85f), new Vector3(0f, 0.9f, 0f), new Vector3(2.8f, 1.8f, 2.8f), glow: new Color(0.6f, 0.2f, 0.05f));
        BossLooks.Part(go.Transform, "Brick", PrimitiveShape.Cube, new Color(1f, 0.75f, 0.3f), new Vector3(0f, 1.85f, 0f), new Vector3(2.9f, 0.15f, 2.9f), glow: new Color(0.7f, 0.4f, 0.1f));
        return go;
    }

    /// <summary>A stack of steel crates over the given cells (offsets from <paramref name="position"/>): cover from the rows of missiles.</summary>
    public static GameObject Crates(Vector3 position, Vector3[] cells, int solidLayer, Transform? parent = null, string name = "Crates")
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        foreach (var c in cells)
        {
            var crate = new GameObject("Crate", go.Transform) { Tag = LevelTags.Wall, Layer = solidLayer };
            crate.Transform.LocalPosition = c;
            var box = crate.AddComponent<BoxCollider>();
            box.Size = new Vector3(3f, 2.4f, 3f);
            box.Center = new Vector3(0f, 1.2f, 0f);
            // No taller than a wall, so the node behind a crate stays in sight of the camera.
            BossLooks.Part(crate.Transform, "Box", PrimitiveShape.Cube, new Color(0.5f, 0.62f, 0.72f), new Vector3(0f, 0.95f, 0f), new Vector3(2.7f, 1.9f, 2.7f));
            BossLooks.Part(crate.Transform, "Frost", PrimitiveShape.Cube, new Color(0.88f, 0.95f, 1f), new Vector3(0f, 1.96f, 0f), new Vector3(2.8f, 0.12f, 2.8f));
        }
        go.AddComponent<CrateArea>().cells = cells;
        return go;
    }

    /// <summary>Intro, death and the wind-ups every script sets.</summary>
    public static AnimatorController Animations(BossKind kind) => AnimatorController.TriggerSet("Boss " + kind, PoseClips.Bob(0.12f, 1.6f),
        (IntroTrigger, PoseClips.Combine(IntroTrigger, PoseClips.Grow(0.8f), PoseClips.Spin(0.8f, 360f))),
        (DeathTrigger, PoseClips.Combine(DeathTrigger, PoseClips.Shrink(1.2f), PoseClips.Spin(1.2f, 720f))),
        // The wind-ups are meant to be seen: a swell before the drops, a red flash and a wobble before the strike.
        (MonkeyBossBehavior.RangedTrigger, PoseClips.Combine(MonkeyBossBehavior.RangedTrigger, PoseClips.Pop(1.25f, 0.5f), PoseClips.Flash(new Color(1f, 0.85f, 0.3f), 0.5f))),
        // The strike is told twice: crouching and reddening while it pauses in reach, then the red flash and wobble of the blow.
        (MonkeyBossBehavior.ReadyTrigger, PoseClips.Combine(MonkeyBossBehavior.ReadyTrigger, PoseClips.Press(0.25f, 0.5f), PoseClips.Flash(new Color(1f, 0.45f, 0.35f), 0.5f))),
        (MonkeyBossBehavior.MeleeTrigger, PoseClips.Combine(MonkeyBossBehavior.MeleeTrigger, PoseClips.Wobble(20f, 0.4f, 2), PoseClips.Flash(new Color(1f, 0.2f, 0.2f), 0.4f))),
        (PCBossBehavior.RobotsTrigger, PoseClips.Combine(PCBossBehavior.RobotsTrigger, PoseClips.Shake(0.25f, 0.6f), PoseClips.Flash(new Color(1f, 0.5f, 0.2f), 0.6f))),
        (PCBossBehavior.TurretsTrigger, PoseClips.Combine(PCBossBehavior.TurretsTrigger, PoseClips.Pop(1.2f, 0.6f), PoseClips.Flash(new Color(1f, 0.3f, 0.3f), 0.6f))),
        (PCBossBehavior.WallsTrigger, PoseClips.Combine(PCBossBehavior.WallsTrigger, PoseClips.Shake(0.4f, 0.8f), PoseClips.Flash(new Color(0.4f, 0.8f, 1f), 0.8f))));

    public static readonly Vector2 BarSize = new(560f, 26f);
    public static readonly Vector2 TallBarSize = new(440f, 26f);
    /// <summary>The bar's centre from the top edge: its name fits between it and the counter above.</summary>
    public static readonly Vector2 BarPosition = new(0f, -196f);
    public const float NameHeight = 30f;

    /// <summary>A helper's wind-up: it swells and glows red for the moment before its blow.</summary>
    public static PoseClip WindUp(float seconds) => PoseClips.Combine(StrikeTell.WindUpTrigger, PoseClips.Pop(1.15f, seconds), PoseClips.Flash(new Color(1f, 0.3f, 0.15f), seconds));

    /// <summary>The boss's bar: wide, along the top of the screen, its name above it.</summary>
    public static Template Bar(string title) => new("BossHealthBar", () =>
    {
        var root = new GameObject("BossHealthBarCanvas");
        root.AddComponent<Canvas>().SortingOrder = 5;
        // Scaled as the level's overlay is, so it keeps its place among the counter and the corner buttons.
        root.AddComponent<CanvasFit>();
        var bar = new GameObject("BossHealthBar", root.Transform);
        // Under the secret counter with its name, between the corner buttons; narrower in a tall window,
        // where those buttons come closer.
        var place = bar.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 1f), BarSize, BarPosition);
        place.Pivot = new Vector2(0.5f, 0.5f);
        Reflow.On(bar).Add(place, new Vector2(0.5f, 1f), TallBarSize, BarPosition);
        bar.AddComponent<UIplayer>();
        var frame = new GameObject("Frame", bar.Transform);
        frame.AddComponent<RectTransform>().Stretch();
        var background = frame.AddComponent<Image>();
        background.Color = HealthBarTemplates.BackgroundColor;
        background.RaycastTarget = false;
        background.CornerRadius = 4f;
        var trail = new GameObject("Trail", frame.Transform);
        var inset = trail.AddComponent<RectTransform>().Stretch();
        inset.SizeDelta = new Vector2(-4f, -4f);
        var image = trail.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = FillOrigin.Left;
        image.Color = HealthBarTemplates.TrailColor;
        image.RaycastTarget = false;
        var label = new GameObject("Name", bar.Transform);
        // Just above the bar, as wide as it.
        var name = label.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 1f), new Vector2(0f, NameHeight), new Vector2(0f, 4f));
        name.AnchorMin = new Vector2(0f, 1f);
        name.AnchorMax = new Vector2(1f, 1f);
        name.Pivot = new Vector2(0.5f, 0f);
        var text = label.AddComponent<Text>();
        text.Content = title;
        text.FontSize = 26;
        text.Bold = true;
        text.Outline = true;
        text.Color = Color.White;
        return root;
    });

    /// <summary>A short bright burst where the boss is hit.</summary>
    public static Template HitSpark() => new("BossHitSpark", () =>
    {
        var root = new GameObject("BossHitSpark");
        var star = new GameObject("Spark", root.Transform);
        BossLooks.Part(star.Transform, "Burst", PrimitiveShape.Sphere, new Color(1f, 0.9f, 0.5f), new Vector3(0f, 2f, 0f), new Vector3(1.4f, 1.4f, 1.4f), glow: new Color(0.9f, 0.7f, 0.2f)).CastShadows = false;
        var anim = star.AddComponent<SimpleAnimation>();
        anim.Clip = PoseClips.Shrink(0.3f);
        anim.PlayAutomatically = true;
        return root;
    });

    // ------------------------------------------------------------------ the missiles

    /// <summary>A missile dropped from high above, with the ring on the floor where it will land.</summary>
    public static Template DropMissile(string name = "DropMissile") => new(name, () =>
    {
        var go = Bolt(name, MissileDamage, MissileSpeed, BossLooks.Hot, BossLooks.HotGlow, homing: false, out var model);
        var marker = new GameObject(name + "Marker");
        BossLooks.Part(marker.transformOf(), "Ring", PrimitiveShape.Torus, new Color(1f, 0.25f, 0.2f), Vector3.Zero, new Vector3(1f, 0.35f, 1f), glow: new Color(0.8f, 0.1f, 0.05f)).CastShadows = false;
        BossLooks.Part(marker.transformOf(), "Dot", PrimitiveShape.Cylinder, new Color(1f, 0.4f, 0.3f), Vector3.Zero, new Vector3(0.5f, 0.03f, 0.5f), glow: new Color(0.8f, 0.2f, 0.1f)).CastShadows = false;
        marker.SetActive(false);
        var drop = go.AddComponent<DropMarker>();
        drop.marker = marker;
        _ = model;
        return go;
    });

    /// <summary>A missile flying level along the floor (the cooling machine's rows).</summary>
    public static Template RowMissile() => new("RowMissile", () =>
    {
        var go = Bolt("RowMissile", RowMissileDamage, RowMissileSpeed, BossLooks.Cold, BossLooks.ColdGlow, homing: false, out var model);
        go.AddComponent<PoolLifetime>().seconds = 8f;
        // Frost gathering round it while it hangs before it flies.
        var glow = new GameObject("Charge", model.Transform);
        BossLooks.Part(glow.Transform, "Halo", PrimitiveShape.Sphere, new Color(0.8f, 0.95f, 1f, 0.45f), new Vector3(0f, 1f, 0f), new Vector3(1.9f, 1.9f, 1.9f), glow: BossLooks.ColdGlow).CastShadows = false;
        glow.SetActive(false);
        go.AddComponent<LaunchHold>().glow = glow;
        return go;
    });

    /// <summary>A slow missile that turns towards the player; it gives up after a while.</summary>
    public static Template HomingMissile() => new("HomingMissile", () =>
    {
        var go = Bolt("HomingMissile", HomingDamage, HomingSpeed, new Color(0.8f, 0.4f, 1f), new Color(0.5f, 0.2f, 0.7f), homing: true, out _);
        go.AddComponent<PoolLifetime>().seconds = 9f;
        return go;
    });

    /// <summary>A sound of the library, or a short silence without one (tests, tools).</summary>
    private static AudioPlayer Sound(GameObject go, SoundLibrary? sounds, string name)
    {
        var player = go.AddComponent<AudioPlayer>();
        if (sounds is not null) player.UseSounds(sounds, name);
        else player.audioClips = [new AudioClip(name, new float[AudioClip.DefaultSampleRate / 10])];
        return player;
    }

    private static Transform transformOf(this GameObject go) => go.Transform;

    private static GameObject Bolt(string name, int damage, float speed, Color color, Color glow, bool homing, out GameObject model)
    {
        var go = new GameObject(name);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.9f, 0.9f, 1.4f);
        box.Center = new Vector3(0f, homing ? 1f : 0f, 0f);
        model = new GameObject("Model", go.Transform);
        float y = homing || name == "RowMissile" ? 1f : 0f;
        if (name == "RowMissile") box.Center = new Vector3(0f, 1f, 0f);
        BossLooks.Part(model.Transform, "Shell", PrimitiveShape.Capsule, color, new Vector3(0f, y, 0f), new Vector3(0.6f, 1.3f, 0.6f), new Vector3(90f, 0f, 0f), glow);
        BossLooks.Part(model.Transform, "Nose", PrimitiveShape.Cone, Color.White, new Vector3(0f, y, 0.75f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(90f, 0f, 0f), glow);
        if (homing)
        {
            var h = go.AddComponent<BoltHoming>();
            h.damage = damage;
            h.speed = speed;
        }
        else
        {
            var b = go.AddComponent<BoltType>();
            b.damage = damage;
            b.speed = speed;
        }
        var element = go.AddComponent<BoltPoolElement>();
        element.model = model;
        return go;
    }
}
