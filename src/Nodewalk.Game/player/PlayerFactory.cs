namespace Nodewalk.Game.Player;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;

/// <summary>
/// The campaign character, built from primitives: a round little wizard in a white tunic with a red scarf and
/// a blue pointed hat, eyes and nose on the side it faces, and a staff in its hand once it has found one.
/// Tagged "Unit", with its collider, stats, health and bar, movement, action buttons, attacks, items, keys and
/// an animator that knows every trigger the character is sent.
/// </summary>
public static class PlayerFactory
{
    public const string PlayerTag = "Unit";
    public const int MAX_HP = 100;
    public const int MELEE_DAMAGE = 25;
    public const int SHOT_DAMAGE = 20;
    public const float SHOT_SPEED = 15f;
    /// <summary>The shot starts 2 units ahead and flies this far: three nodes in all.</summary>
    public const float SHOT_RANGE = 8f;
    public const string BulletTag = "Bullet";

    public static Color TunicColor => Color.White;
    public static Color ScarfColor => new(0.9f, 0.26f, 0.24f);
    public static Color HatColor => new(0.24f, 0.42f, 0.88f);
    public static Color SkinColor => new(1f, 0.84f, 0.68f);
    public static Color EyeColor => new(0.08f, 0.08f, 0.14f);
    public static Color NoseColor => new(1f, 0.58f, 0.42f);
    public static Color WoodColor => new(0.52f, 0.34f, 0.18f);
    public static Color BootColor => new(0.3f, 0.2f, 0.14f);
    public static Color ShotColor => new(0.35f, 0.95f, 1f);

    /// <summary>
    /// Builds the character in the scene being built (or the active scene at run time). Sounds come from
    /// <paramref name="sounds"/> when given ("hurt" for hits, "hit" for strikes); without it the character is silent.
    /// </summary>
    public static GameObject CreatePlayer(SoundLibrary? sounds = null, string name = "Player")
    {
        var player = new GameObject(name) { Tag = PlayerTag };
        BuildModel(player.Transform, out var staff, out var gem);

        var box = player.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1f, 0f);
        box.Size = new Vector3(1.6f, 2f, 1.6f);

        var animator = player.AddComponent<Animator>();
        animator.Controller = Controller();

        var stats = player.AddComponent<UnitStats>();
        stats.base_maxHP = MAX_HP;
        stats.base_damage = MELEE_DAMAGE;
        stats.base_movementSpeed = PlayerMovement.GLIDE_SPEED;

        var ui = player.AddComponent<UIController>();
        ui.uiObject = HealthBarTemplates.Bar("PlayerHealthBar");
        ui.HealthBar = HealthBarTemplates.Fill(HealthBarTemplates.PlayerFillColor);

        var hurt = Sound(player, sounds, "hurt");
        var strike = Sound(player, sounds, "hit");

        var health = player.AddComponent<PlayerHealth>();
        health.audioPlayer = hurt;

        player.AddComponent<PlayerMovement>();
        player.AddComponent<ButtonA>();
        player.AddComponent<ButtonB>();
        player.AddComponent<PlayerState>();

        var melee = player.AddComponent<PlayerMeleeAttack>();
        melee.damage = MELEE_DAMAGE;
        melee.hitParticle = StrikeEffect();
        melee.audioPlayer = strike;

        var ranged = player.AddComponent<PlayerRangedAttack>();
        ranged.rangedAttackObject = Shot();

        var equipment = player.AddComponent<Equipment>();
        equipment.testItem1 = new EmptyHandItem();
        equipment.itemUI = ItemDisplay.Template(() => equipment);

        var held = player.AddComponent<HeldItemModel>();
        held.equipment = equipment;
        held.staff = staff;
        held.staffGem = gem;

        player.AddComponent<KeyboardControls>();
        return player;
    }

    // A character without a sound library stays silent rather than playing from an empty list.
    private static AudioPlayer? Sound(GameObject player, SoundLibrary? sounds, string name)
    {
        if (sounds is null || !sounds.Contains(name)) return null;
        var p = player.AddComponent<AudioPlayer>();
        p.UseSounds(sounds, name);
        return p;
    }

    /// <summary>
    /// Child 0 "Model", its child 0 "Body" and that one's child 0 the tunic (the part a hit flashes; it goes back
    /// to white afterwards, hence the white tunic). Face parts sit on +z, the side the character faces.
    /// </summary>
    private static GameObject BuildModel(Transform root, out GameObject staff, out MeshRenderer gem)
    {
        var model = new GameObject("Model", root);
        var body = new GameObject("Body", model.Transform);
        Part(body.Transform, "Tunic", PrimitiveShape.Capsule, TunicColor, new Vector3(0f, 0.85f, 0f), new Vector3(1.1f, 0.62f, 1.05f));
        Part(body.Transform, "Belt", PrimitiveShape.Cylinder, WoodColor, new Vector3(0f, 0.72f, 0f), new Vector3(1.14f, 0.12f, 1.09f));
        Part(body.Transform, "BootLeft", PrimitiveShape.Sphere, BootColor, new Vector3(-0.26f, 0.12f, 0.12f), new Vector3(0.36f, 0.24f, 0.5f));
        Part(body.Transform, "BootRight", PrimitiveShape.Sphere, BootColor, new Vector3(0.26f, 0.12f, 0.12f), new Vector3(0.36f, 0.24f, 0.5f));
        Part(body.Transform, "Scarf", PrimitiveShape.Torus, ScarfColor, new Vector3(0f, 1.42f, 0f), new Vector3(0.95f, 0.8f, 0.95f));

        var head = new GameObject("Head", model.Transform);
        Part(head.Transform, "Face", PrimitiveShape.Sphere, SkinColor, new Vector3(0f, 1.9f, 0f), new Vector3(0.92f, 0.88f, 0.9f));
        Part(head.Transform, "EyeLeft", PrimitiveShape.Sphere, EyeColor, new Vector3(-0.18f, 1.98f, 0.4f), new Vector3(0.14f, 0.18f, 0.1f));
        Part(head.Transform, "EyeRight", PrimitiveShape.Sphere, EyeColor, new Vector3(0.18f, 1.98f, 0.4f), new Vector3(0.14f, 0.18f, 0.1f));
        var nose = Part(head.Transform, "Nose", PrimitiveShape.Cone, NoseColor, new Vector3(0f, 1.84f, 0.5f), new Vector3(0.16f, 0.26f, 0.16f));
        nose.MeshRotation = new Vector3(90f, 0f, 0f);
        Part(head.Transform, "HatBrim", PrimitiveShape.Cylinder, HatColor, new Vector3(0f, 2.26f, 0f), new Vector3(1.2f, 0.06f, 1.2f));
        Part(head.Transform, "Hat", PrimitiveShape.Cone, HatColor, new Vector3(0f, 2.62f, -0.04f), new Vector3(0.82f, 0.7f, 0.82f));

        staff = new GameObject("Staff", model.Transform);
        staff.Transform.LocalPosition = new Vector3(0.68f, 0f, 0.2f);
        Part(staff.Transform, "Shaft", PrimitiveShape.Cylinder, WoodColor, new Vector3(0f, 1.05f, 0f), new Vector3(0.1f, 1.9f, 0.1f));
        gem = Part(staff.Transform, "Gem", PrimitiveShape.Sphere, ShotColor, new Vector3(0f, 2.1f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        staff.SetActive(false);
        // A soft blob under the feet: it sets the character on the floor at any camera angle.
        var shadow = Part(model.Transform, "Shadow", PrimitiveShape.Cylinder, new Color(0.05f, 0.06f, 0.1f, 0.3f), new Vector3(0f, 0.03f, 0f), new Vector3(1.5f, 0.02f, 1.5f));
        shadow.CastShadows = false;
        return model;
    }

    private static MeshRenderer Part(Transform parent, string name, PrimitiveShape shape, Color color, Vector3 offset, Vector3 scale)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        r.Offset = offset;
        r.MeshScale = scale;
        return r;
    }

    /// <summary>Every trigger the character is sent: steps, use, strike, shot, falls and deaths.</summary>
    public static AnimatorController Controller() => AnimatorController.TriggerSet("Player", PoseClips.Idle(),
        (PlayerMovement.MovingTrigger, PoseClips.Hop(0.35f, 0.3f).WithName(PlayerMovement.MovingTrigger)),
        (ButtonA.UseTrigger, PoseClips.Press(0.25f, 0.25f).WithName(ButtonA.UseTrigger)),
        (PlayerMeleeAttack.MeleeTrigger, PoseClips.Wobble(18f, 0.3f, 2).WithName(PlayerMeleeAttack.MeleeTrigger)),
        ("RangedAttack", PoseClips.Pop(1.15f, 0.25f).WithName("RangedAttack")),
        ("Fall", PoseClips.Fall(2f, 0.6f).WithName("Fall")),
        ("NoFloor", PoseClips.Fall(3f, 0.6f).WithName("NoFloor")),
        ("Death", PoseClips.Shrink(0.4f).WithName("Death")));

    /// <summary>The strike: a pale ring that pops in front of the character.</summary>
    public static Template StrikeEffect() => new("StrikeEffect", () =>
    {
        var root = new GameObject("StrikeEffect");
        var ring = new GameObject("Ring", root.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, 1f, 1.6f);
        var r = ring.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Torus;
        r.MeshRotation = new Vector3(90f, 0f, 0f);
        r.MeshScale = new Vector3(1.2f, 1.2f, 1.2f);
        r.Color = new Color(1f, 0.95f, 0.7f, 0.8f);
        r.Material.Emission = new Color(0.6f, 0.5f, 0.2f);
        r.CastShadows = false;
        var pop = ring.AddComponent<SimpleAnimation>();
        pop.AddClip(PoseClips.Combine("Strike", PoseClips.Pop(1.5f, 0.3f), PoseClips.Shrink(0.3f)));
        pop.PlayAutomatically = true;
        return root;
    });

    /// <summary>
    /// The staff's shot: a glowing orb tagged "Bullet" (switches flip when it reaches them) with a trigger
    /// sphere at the height of the character's probes, flying on its own.
    /// </summary>
    public static Template Shot() => new("StaffShot", () =>
    {
        var shot = new GameObject("StaffShot") { Tag = BulletTag };
        var r = shot.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Sphere;
        r.Offset = new Vector3(0f, 1f, 0f);
        r.MeshScale = new Vector3(0.5f, 0.5f, 0.7f);
        r.Color = ShotColor;
        r.Material.Emission = ShotColor * 0.9f;
        r.CastShadows = false;
        var trigger = shot.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.Radius = 0.4f;
        var flight = shot.AddComponent<RangedType>();
        flight.damage = SHOT_DAMAGE;
        flight.speed = SHOT_SPEED;
        flight.rangeToReach = SHOT_RANGE;
        flight.impactEffect = ShotImpact();
        return shot;
    });

    /// <summary>Where a shot ends: a small flash of the orb's colour.</summary>
    public static Template ShotImpact() => new("ShotImpact", () =>
    {
        var root = new GameObject("ShotImpact");
        var flash = new GameObject("Flash", root.Transform);
        flash.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var r = flash.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Sphere;
        r.Color = new Color(ShotColor.R, ShotColor.G, ShotColor.B, 0.7f);
        r.Material.Emission = ShotColor;
        r.CastShadows = false;
        var pop = flash.AddComponent<SimpleAnimation>();
        pop.AddClip(PoseClips.Combine("Impact", PoseClips.Pop(1.8f, 0.3f), PoseClips.Shrink(0.3f)));
        pop.PlayAutomatically = true;
        return root;
    });
}
