namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Grid;

/// <summary>
/// What the level pieces are built with: their sounds, the physics layers they go on, and the shared
/// materials of their colours. One kit serves a whole level (or the whole game).
/// <para>Layers:</para>
/// <list type="bullet">
/// <item><see cref="solidLayer"/>: what stands on a node and blocks it when the grid is built (walls, blocks,
/// switches, pillars, talking objects). Must be in the grid's unwalkable mask.</item>
/// <item><see cref="groundLayer"/>: floors, rails, low scenery and plates; seen by rays, blocks no node.</item>
/// <item><see cref="volumeLayer"/>: the pure trigger volumes (exit, secrets, teleporters, hazards, event
/// triggers); rays pass through them, and they make no contacts with the solid layer, so a pushed block
/// never sets one off.</item>
/// </list>
/// </summary>
public sealed class LevelKit
{
    public LevelSounds sounds;
    public int solidLayer = GridLayers.UNWALKABLE_LAYER;
    public int groundLayer = LayerTable.Default;
    public int volumeLayer = LayerTable.IgnoreRaycast;

    /// <summary>
    /// The floor's colour in shade, for the blob under a block. Opaque, so a block at rest merges with the
    /// static meshes like any other piece; a level sets it to its own floor's shade.
    /// </summary>
    public Color shadow = new(0.58f, 0.53f, 0.44f);

    private readonly Dictionary<(Color, Color), Material> materials = new();

    public LevelKit(LevelSounds? sounds = null) => this.sounds = sounds ?? LevelSounds.Silent();

    /// <summary>The kit with the game's own sounds.</summary>
    public static LevelKit WithSounds(SoundLibrary library) => new(LevelSounds.From(library));

    /// <summary>One shared material per colour (and glow), so a level of tiles does not hold a material per tile.</summary>
    public Material Material(Color color, Color? emission = null)
    {
        var glow = emission ?? Color.Black;
        if (!materials.TryGetValue((color, glow), out var m))
        {
            m = new Material($"Level {color.ToHex()}", color) { Emission = glow };
            materials.Add((color, glow), m);
        }
        return m;
    }

    /// <summary>Keeps the trigger volumes out of contact with solid pieces (in the current world).</summary>
    public void ApplyContactRules()
    {
        if (volumeLayer != solidLayer) Physics.IgnoreLayerCollision(volumeLayer, solidLayer);
    }
}

/// <summary>The clips of the level pieces. Each list may hold several clips; pushes pick one at random.</summary>
public sealed class LevelSounds
{
    public AudioClip[] push = [];
    public AudioClip[] refused = [];
    public AudioClip[] flip = [];
    public AudioClip[] plate = [];
    public AudioClip[] secret = [];
    public AudioClip[] teleport = [];
    public AudioClip[] talk = [];
    public AudioClip[] trapShot = [];
    public AudioClip[] crumble = [];
    public AudioClip[] warning = [];

    /// <summary>The game's sounds: "push", "push_refused", "switch", "plate", "secret", "teleport", "button", "trap_shot", "crumble", "warning".</summary>
    public static LevelSounds From(SoundLibrary library) => new()
    {
        push = [library.Get("push")],
        refused = [library.Get("push_refused")],
        flip = [library.Get("switch")],
        plate = [library.Get("plate")],
        secret = [library.Get("secret")],
        teleport = [library.Get("teleport")],
        talk = [library.Get("button")],
        trapShot = [library.Get("trap_shot")],
        crumble = [library.Get("crumble")],
        warning = [library.Get("warning")],
    };

    /// <summary>Short silent clips in every list: the pieces play as usual and nothing is heard (tests, tools).</summary>
    public static LevelSounds Silent()
    {
        static AudioClip[] Quiet(string name) => [AudioPlayer.SilentClip(name)];
        return new LevelSounds
        {
            push = Quiet("push"),
            refused = Quiet("push_refused"),
            flip = Quiet("switch"),
            plate = Quiet("plate"),
            secret = Quiet("secret"),
            teleport = Quiet("teleport"),
            talk = Quiet("button"),
            trapShot = Quiet("trap_shot"),
            crumble = Quiet("crumble"),
            warning = Quiet("warning"),
        };
    }
}
