namespace Nodewalk.Game.Level;

using Nodewalk.Engine;

/// <summary>
/// The level pieces' colours: soft, bright and flat. Each kind also has its own silhouette, so no piece is told
/// from another by colour alone.
/// </summary>
public static class LevelPalette
{
    public static Color Tile => new(0.91f, 0.87f, 0.76f);
    public static Color TileAlt => new(0.85f, 0.81f, 0.69f);
    public static Color TileSide => new(0.66f, 0.6f, 0.5f);

    public static Color Stone => new(0.47f, 0.53f, 0.63f);
    public static Color StoneCap => new(0.62f, 0.68f, 0.78f);
    public static Color StoneLine => new(0.38f, 0.43f, 0.52f);
    public static Color StoneTop => Lighter(StoneCap, 0.16f);

    /// <summary><paramref name="c"/> taken <paramref name="amount"/> of the way to white.</summary>
    public static Color Lighter(Color c, float amount) => new(c.R + (1f - c.R) * amount, c.G + (1f - c.G) * amount, c.B + (1f - c.B) * amount, c.A);

    /// <summary><paramref name="c"/> scaled towards black (1 keeps it).</summary>
    public static Color Darker(Color c, float keep) => new(c.R * keep, c.G * keep, c.B * keep, c.A);

    public static Color Iron => new(0.24f, 0.26f, 0.31f);
    public static Color Brass => new(0.95f, 0.74f, 0.25f);

    // Darker than the plates' amber, so a crate beside a plate never reads as one, to any eye.
    public static Color Wood => new(0.64f, 0.44f, 0.27f);
    public static Color WoodDark => new(0.42f, 0.27f, 0.13f);
    public static Color WoodLight => new(0.92f, 0.78f, 0.58f);

    public static Color Leaf => new(0.36f, 0.7f, 0.36f);
    public static Color LeafDark => new(0.25f, 0.55f, 0.3f);

    // Indigo, not teal: a rail cart must not look like the typed plate it is pushed onto.
    public static Color Cart => new(0.36f, 0.4f, 0.62f);
    public static Color CartTrim => new(0.62f, 0.66f, 0.88f);
    public static Color Rubber => new(0.17f, 0.18f, 0.21f);
    public static Color Steel => new(0.68f, 0.71f, 0.76f);
    public static Color Sleeper => new(0.48f, 0.33f, 0.2f);
    public static Color Bumper => new(0.88f, 0.3f, 0.28f);

    public static Color Plinth => new(0.44f, 0.44f, 0.5f);
    public static Color Knob => new(0.9f, 0.28f, 0.28f);
    public static Color LampOn => new(0.35f, 0.95f, 0.45f);

    public static Color Pillar => new(0.55f, 0.48f, 0.74f);
    public static Color PillarDark => new(0.4f, 0.34f, 0.56f);
    public static Color Arrow => new(0.98f, 0.98f, 0.98f);

    public static Color PlateRim => new(0.36f, 0.38f, 0.44f);
    public static Color PlatePad => new(0.9f, 0.55f, 0.12f);
    public static Color TypedPad => new(0.16f, 0.58f, 0.56f);
    public static Color Symbol => new(0.98f, 0.98f, 0.96f);

    // The gem is lighter than the plate's amber and the lava, its deep facets darker than any floor.
    public static Color Gem => new(1f, 0.86f, 0.34f);
    public static Color GemLight => new(1f, 0.95f, 0.66f);
    public static Color GemDeep => new(0.86f, 0.56f, 0.1f);
    public static Color GemGlow => new(0.16f, 0.11f, 0.02f);
    public static Color Sparkle => new(1f, 1f, 0.94f);

    public static Color Arch => new(0.95f, 0.95f, 0.92f);
    public static Color Portal => new(0.42f, 0.94f, 0.62f, 0.75f);
    public static Color PortalGlow => new(0.25f, 0.7f, 0.42f);
    public static Color SeasonArch => new(0.98f, 0.86f, 0.45f);

    public static Color PadBase => new(0.2f, 0.18f, 0.32f);
    public static Color Warp => new(0.65f, 0.45f, 1f);
    public static Color WarpGlow => new(0.42f, 0.26f, 0.8f);

    public static Color ThornBase => new(0.33f, 0.23f, 0.23f);
    public static Color Thorn => new(0.78f, 0.8f, 0.84f);

    public static Color Pit => new(0.07f, 0.07f, 0.1f);
    public static Color Lava => new(0.78f, 0.15f, 0.06f);
    public static Color LavaGlow => new(0.45f, 0.1f, 0.02f);
    public static Color LavaBubble => new(1f, 0.62f, 0.22f);
    public static Color Basin => new(0.22f, 0.2f, 0.21f);

    public static Color Bubble => new(1f, 1f, 1f);
    public static Color BubbleText => new(0.12f, 0.12f, 0.16f);
    public static Color Ink => new(0.3f, 0.22f, 0.14f);

    public static Color Trap => new(0.66f, 0.2f, 0.24f);
    public static Color TrapDark => new(0.38f, 0.12f, 0.15f);
    public static Color TrapEye => new(1f, 0.62f, 0.16f);
    public static Color Bolt => new(1f, 0.58f, 0.2f);
    public static Color BoltGlow => new(0.95f, 0.42f, 0.08f);

    public static Color Clay => new(0.8f, 0.46f, 0.32f);
    public static Color ClayLight => new(0.9f, 0.6f, 0.44f);
    public static Color Dust => new(0.86f, 0.74f, 0.6f);

    public static Color Rune => new(0.62f, 0.36f, 0.95f);
    public static Color Crystal => new(0.78f, 0.6f, 1f);
    public static Color Warning => new(0.96f, 0.22f, 0.18f);
    public static Color Rock => new(0.52f, 0.5f, 0.47f);
    public static Color RockDark => new(0.38f, 0.36f, 0.34f);
}
