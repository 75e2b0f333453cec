namespace Nodewalk.Game.Level;

using Nodewalk.Game.Bosses;

public sealed partial class LevelObject
{
    /// <summary>Boss: which one.</summary>
    public BossKind? Boss { get; internal set; }

    /// <summary>Boss (monkey, eye): the spots it walks to, in order.</summary>
    public List<LevelPiece> Walks { get; } = new();

    /// <summary>Boss (computer): its robots, turrets and the ten blocks of its shield.</summary>
    public LevelObject? Robots { get; internal set; }
    public LevelObject? Turrets { get; internal set; }
    public LevelObject? Shield { get; internal set; }

    /// <summary>Boss (cooling machine): its two crate areas. Crates: the spots it may move to.</summary>
    public List<LevelObject> CrateAreas { get; } = new();
    public LevelObject? Marks { get; internal set; }

    /// <summary>Boss: the music clip of its fight.</summary>
    public string BossMusic { get; internal set; } = DefaultBossMusic;

    /// <summary>Boss: hit points (0: the boss's own default).</summary>
    public int BossHP { get; internal set; }

    public const string DefaultBossMusic = "boss_loop";
}
