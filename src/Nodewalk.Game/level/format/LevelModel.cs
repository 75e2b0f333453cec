namespace Nodewalk.Game.Level;

using System.Numerics;

/// <summary>A node of the drawn map: column from the west edge, row from the north (top) edge.</summary>
public readonly record struct Cell(int Col, int Row)
{
    public Cell Step(Direction d) => d switch
    {
        Direction.North => new Cell(Col, Row - 1),
        Direction.East => new Cell(Col + 1, Row),
        Direction.South => new Cell(Col, Row + 1),
        _ => new Cell(Col - 1, Row),
    };

    /// <summary>As a designer reads it in a message: "column 4, row 2" (both from 1, like an editor).</summary>
    public override string ToString() => $"column {Col + 1}, row {Row + 1}";
}

/// <summary>North is up on the map and +z in the world; east is +x.</summary>
public enum Direction { North, East, South, West }

public static class Directions
{
    public static readonly Direction[] All = { Direction.North, Direction.East, Direction.South, Direction.West };

    /// <summary>A quarter turn clockwise seen from above (the way a +90° turn about the vertical axis goes).</summary>
    public static Direction Clockwise(this Direction d) => (Direction)(((int)d + 1) % 4);

    public static Direction Opposite(this Direction d) => (Direction)(((int)d + 2) % 4);

    public static Vector3 ToWorld(this Direction d) => d switch
    {
        Direction.North => Vector3.UnitZ,
        Direction.East => Vector3.UnitX,
        Direction.South => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    /// <summary>Degrees about the vertical axis that turn +z to face this way.</summary>
    public static float Yaw(this Direction d) => (int)d * 90f;

    public static bool TryParse(string word, out Direction d)
    {
        switch (word)
        {
            case "north": d = Direction.North; return true;
            case "east": d = Direction.East; return true;
            case "south": d = Direction.South; return true;
            case "west": d = Direction.West; return true;
            default: d = default; return false;
        }
    }
}

/// <summary>What a node is made of, under whatever stands on it.</summary>
public enum Ground
{
    /// <summary>Outside the level: no tile, never walkable.</summary>
    Nothing,
    Floor,
    Wall,
    /// <summary>A gap in the floor: walkable, and whoever steps in falls.</summary>
    Hole,
}

public enum PieceKind
{
    // Drawn with a fixed symbol, no settings.
    Start, Exit, Block, Secret, Staff, Thorns, Deadly,
    // Drawn with an id and described below the map.
    Switch, Plate, Door, Bridge, Lamp, Rail, RailBlock, Teleport, Spot, Sign, Delayed, Turnstile,
    Trap, Obstacle, Spawner, Trigger,
    Walker, Archer, Caster, Turret,
    // A boss and the props of its arena.
    Boss, Robot, Sentry, Shield, Crates,
    // Described only (no node of their own).
    Gate, Counter, Cleanup, Group,
}

/// <summary>One object standing on one node.</summary>
public sealed class LevelPiece
{
    internal LevelPiece(PieceKind kind, Cell cell, LevelObject? declaration, int index)
    {
        Kind = kind;
        Cell = cell;
        Declaration = declaration;
        Index = index;
    }

    public PieceKind Kind { get; }
    public Cell Cell { get; }

    /// <summary>The description below the map; none for the fixed symbols (plain blocks, secrets, ...).</summary>
    public LevelObject? Declaration { get; }

    /// <summary>Position among all pieces in reading order (row by row, west to east).</summary>
    public int Index { get; }

    /// <summary>The sector whose memory restores it (from where it stands, or as given), -1 outside every sector.</summary>
    public int Sector { get; internal set; } = -1;

    /// <summary>The scene object's name, unique in the level: "Switch a", "Block 2", "Door d (3)".</summary>
    public string Name { get; internal set; } = "";

    public string? Id => Declaration?.Id;

    public override string ToString() => Name;
}

/// <summary>A described object: an id of the map (all its nodes) or a gate, with its settings.</summary>
public sealed partial class LevelObject
{
    internal LevelObject(PieceKind kind, string id, int line)
    {
        Kind = kind;
        Id = id;
        Line = line;
    }

    /// <summary>What it is; a gate that counts its plates becomes a <see cref="PieceKind.Counter"/>.</summary>
    public PieceKind Kind { get; internal set; }
    public string Id { get; }
    /// <summary>The description's line in the file.</summary>
    public int Line { get; }

    /// <summary>"switch a", as messages and names use it.</summary>
    public string Label => $"{KindWord(Kind)} {Id}";

    /// <summary>Its nodes in reading order (none for gates).</summary>
    public List<LevelPiece> Pieces { get; } = new();

    /// <summary>Objects toggled together by a switch, plate, gate or delayed switch, in the order listed.</summary>
    public List<LevelPiece> Toggles { get; } = new();

    /// <summary>The plates a gate listens to.</summary>
    public List<LevelPiece> Plates { get; } = new();

    /// <summary>A typed plate's key word: only objects whose name holds it (and the player) press it.</summary>
    public string? KeyWord { get; internal set; }

    /// <summary>A named block's name word (what a typed plate's key word looks for).</summary>
    public string? BlockName { get; internal set; }

    /// <summary>Door: starts open (hidden). Bridge: starts shown. Lamp: starts lit.</summary>
    public bool StartsToggled { get; internal set; }

    /// <summary>Teleport: where the player lands.</summary>
    public Cell Landing { get; internal set; }

    /// <summary>Teleport: +1 next sector, -1 previous, 0 the same sector.</summary>
    public int SectorShift { get; internal set; }

    /// <summary>Delayed switch: seconds from the player's entry to the switch. Spawner: how long its warning shows.</summary>
    public float Delay { get; internal set; }

    /// <summary>Delayed switch: works once until its sector is restored.</summary>
    public bool Once { get; internal set; }

    /// <summary>Sign: its lines in order.</summary>
    public List<string> Lines { get; } = new();

    /// <summary>Sign: lines shown on the first pass only, as the indices the talking object removes one after another.</summary>
    public List<int> TextsToRemove { get; } = new();

    /// <summary>Trap: seconds between two shots (the first one comes as long after the level starts).</summary>
    public float Every { get; internal set; } = DefaultTrapEvery;

    /// <summary>Trap: how many bolts it keeps in its pool and fires in turn.</summary>
    public int PoolSize { get; internal set; } = DefaultTrapPool;

    /// <summary>Spawner: how many things it drops.</summary>
    public int Count { get; internal set; } = 1;

    /// <summary>Spawner: half the side of the square of nodes it draws from.</summary>
    public int Within { get; internal set; } = 1;

    /// <summary>Spawner: what it drops ("rock").</summary>
    public string Drops { get; internal set; } = "rock";

    /// <summary>Spawner: the nodes it can drop on (walkable when the level starts), column by column as it draws them.</summary>
    public List<Cell> DropCells { get; } = new();

    /// <summary>Event trigger: the objects it wakes, in order.</summary>
    public List<LevelObject> Wakes { get; } = new();

    /// <summary>Spawner: woken by an event trigger (otherwise it starts with the level).</summary>
    public bool Woken { get; internal set; }

    /// <summary>Enemy: its numbers as the file gives them; what is left out takes the kind's own value.</summary>
    public int? Hp { get; internal set; }
    public int? Damage { get; internal set; }
    public float? Reach { get; internal set; }
    public float? Reflex { get; internal set; }
    public float? Speed { get; internal set; }
    public float? Sight { get; internal set; }
    /// <summary>Caster: special shots it has.</summary>
    public int? Shots { get; internal set; }

    /// <summary>Enemy: the group it counts in, whose objective its death may meet.</summary>
    public LevelObject? Group { get; internal set; }

    /// <summary>Group: its enemies, in reading order.</summary>
    public List<LevelPiece> Members { get; } = new();

    /// <summary>Enemy: it drops the staff where it falls.</summary>
    public bool DropsStaff { get; internal set; }

    /// <summary>Cleanup: the tag of the leftovers a restore removes.</summary>
    public string? CleanupTag { get; internal set; }

    public const float DefaultTrapEvery = 2f;
    public const int DefaultTrapPool = 3;
    /// <summary>Spawner: seconds its warning shows before the drop.</summary>
    public const float DefaultSpawnDelay = 2f;

    /// <summary>Sign, turnstile, trap: which way it faces at the start.</summary>
    public Direction Facing { get; internal set; } = Direction.South;

    /// <summary>Turnstile: the directions its arms point at the start.</summary>
    public List<Direction> Arms { get; } = new();

    /// <summary>Rail block: the rail it runs on.</summary>
    public LevelObject? Rail { get; internal set; }

    /// <summary>Rail: its pieces from one end to the other (for a loop, once round).</summary>
    public List<Cell> Chain { get; } = new();

    /// <summary>Rail: the two ends are joined.</summary>
    public bool Loop { get; internal set; }

    /// <summary>Given with "in sector N"; otherwise the sector follows from the nodes.</summary>
    public int? ExplicitSector { get; internal set; }

    public override string ToString() => Label;

    public static string KindWord(PieceKind k) => k switch
    {
        PieceKind.RailBlock => "railblock",
        // Both gates are written "gate", with "all" or "count".
        PieceKind.Counter => "gate",
        _ => k.ToString().ToLowerInvariant(),
    };
}

/// <summary>A map sector: the camera's fixed view over it and where the player enters it.</summary>
public sealed class LevelSector
{
    internal LevelSector(int index, int line) { Index = index; Line = line; }

    public int Index { get; }
    public int Line { get; }
    public string Title { get; internal set; } = "";
    public Cell Entry { get; internal set; }
    /// <summary>The point of the map the view is centred on, in node units (column, row; fractions allowed).</summary>
    public Vector2 ViewCentre { get; internal set; }
    /// <summary>The view is "fit": framed on the sector's nodes, clear of the on-screen controls where it can be.</summary>
    public bool ViewFits { get; internal set; }
    /// <summary>Its nodes (every node reachable from its entry without crossing walls or nothing).</summary>
    public List<Cell> Cells { get; } = new();
}

/// <summary>
/// A level read from its file and checked: the ground of every node, the objects standing on them, their
/// links, and the sectors. The builder makes the scene from this; the tests' solver plays on it.
/// </summary>
public sealed class LevelModel
{
    internal LevelModel(string fileName, int columns, int rows)
    {
        FileName = fileName;
        Columns = columns;
        Rows = rows;
        Grounds = new Ground[columns, rows];
        SectorMap = new int[columns, rows];
        for (int c = 0; c < columns; c++) for (int r = 0; r < rows; r++) SectorMap[c, r] = -1;
    }

    public const float StandardNodeRadius = 1.5f;
    public const int DefaultThornsDamage = 25;

    public string FileName { get; }
    /// <summary>The level's scene name, its text form: "1x1".</summary>
    public string Name { get; internal set; } = "";
    public string Title { get; internal set; } = "";
    /// <summary>The scene after a season's end.</summary>
    public string NextScene { get; internal set; } = "";
    /// <summary>The line of the "next" header, for faults found once every level is known.</summary>
    public int NextLine { get; internal set; }
    public string MusicName { get; internal set; } = "";
    public List<string> MusicClips { get; } = new();
    public int Columns { get; }
    public int Rows { get; }
    public float NodeRadius { get; internal set; } = StandardNodeRadius;
    public float NodeDiameter => NodeRadius * 2f;
    public int ThornsDamage { get; internal set; } = DefaultThornsDamage;
    /// <summary>The season's last level: its exits end the season.</summary>
    public bool SeasonEnd { get; internal set; }
    /// <summary>A placeholder waiting for its real design (said so in its file).</summary>
    public bool Placeholder { get; internal set; }

    public Ground[,] Grounds { get; }
    /// <summary>The sector of each node, -1 for none.</summary>
    public int[,] SectorMap { get; }
    public List<LevelPiece> Pieces { get; } = new();
    public List<LevelObject> Objects { get; } = new();
    public List<LevelSector> Sectors { get; } = new();
    public Cell Start { get; internal set; }

    /// <summary>The grid's extent in world units (x along world X, y along world Z).</summary>
    public Vector2 GridWorldSize => new(Columns * NodeDiameter, Rows * NodeDiameter);

    public bool Inside(Cell c) => c.Col >= 0 && c.Row >= 0 && c.Col < Columns && c.Row < Rows;

    public Ground GroundAt(Cell c) => Inside(c) ? Grounds[c.Col, c.Row] : Ground.Nothing;

    public int SectorAt(Cell c) => Inside(c) ? SectorMap[c.Col, c.Row] : -1;

    /// <summary>The node centre of a cell, with the grid object at the world origin.</summary>
    public Vector3 WorldOf(Cell c) => new(
        -Columns * NodeRadius + c.Col * NodeDiameter + NodeRadius,
        0f,
        Rows * NodeRadius - c.Row * NodeDiameter - NodeRadius);

    /// <summary>A point in node units (column, row) as a world point on the floor.</summary>
    public Vector3 WorldOf(Vector2 colRow) => new(
        -Columns * NodeRadius + colRow.X * NodeDiameter + NodeRadius,
        0f,
        Rows * NodeRadius - colRow.Y * NodeDiameter - NodeRadius);

    /// <summary>The grid cell (gridX, gridY) a map cell becomes: columns run along x, rows count down from the top.</summary>
    public (int gridX, int gridY) GridOf(Cell c) => (c.Col, Rows - 1 - c.Row);

    public IEnumerable<LevelPiece> PiecesAt(Cell c)
    {
        foreach (var p in Pieces) if (p.Cell == c) yield return p;
    }

    public LevelPiece? PieceAt(Cell c)
    {
        foreach (var p in Pieces) if (p.Cell == c) return p;
        return null;
    }

    public IEnumerable<LevelPiece> OfKind(PieceKind kind)
    {
        foreach (var p in Pieces) if (p.Kind == kind) yield return p;
    }

    public LevelObject? Find(string id)
    {
        foreach (var o in Objects) if (o.Id == id) return o;
        return null;
    }
}
