namespace Nodewalk.Game.Level;

using Nodewalk.Game.Enemies;
using Nodewalk.Game.Player;

/// <summary>What the player does: a press of a direction button (a step, or a turn when the way is shut),
/// the first action button, or a shot of the staff.</summary>
public enum Act { Up, Down, Left, Right, A, Shoot }

/// <summary>
/// A breadth-first search over a level's model that plays by the rules the pieces follow in the game: node
/// walkability as the grid keeps it (reservations, the toggle rule, the delayed switch's flip), the player's
/// wall probe (walls, closed doors, turnstile arms), pushes of blocks and rail blocks, plates pressed by what
/// stands on them, gates, switches flipped by hand or by the staff's shot (three nodes far, stopped by walls),
/// teleports, thorns and the deadly nodes (never entered). A delayed switch is taken to switch at once, so
/// levels must not depend on its timing.
/// <para>
/// Dangers, each taken at its worst. A trap's bolts fly along its line of fire (from the trap to the first wall,
/// closed door or turnstile arm): every act that ends with the player on a node of that line costs one bolt's
/// damage, as if a bolt always arrived then. Obstacles stand on their node until the player strikes one from
/// beside it (the first button) or a staff's shot reaches it (the shot stops there). A spawner's rocks may fall
/// on any node of its square: from the level's start, or from the entry into a trigger that wakes it, every act
/// that ends on such a node costs a rock until its warning and the fall are surely over. Acts are counted as
/// time at 0.4 s each, the shortest an act takes in the game, so the danger is counted at least as long as it
/// lasts.
/// </para>
/// <para>
/// Enemies are obstacles a route must clear or avoid. Each stands on its node until it falls; a strike (the
/// first button, facing it from beside it) takes the player's strike damage off its hit points, a staff's shot
/// reaching it (it stops the shot) the shot's damage. A strike straight after a strike finds the strike still
/// cooling down and does nothing. A fallen enemy frees its node, counts towards its group (the last one opens
/// the group's doors) and leaves its staff, if it drops one, on its node. The model does not play a fight with
/// an enemy that has noticed the player: no act may end within the sight of an enemy still standing, so every
/// enemy the route passes is one that sleeps (sight 0, or small enough to strike it from beside it) or that is
/// shot down from outside its sight.
/// </para>
/// <para>
/// An archer with no walkable node beside it (only walls and nothing) holds its post: it never comes closer, so
/// its sight does not bar the route; its arrows do. It shoots along a straight line at chest height, as the
/// game's sight ray does, and only while that line reaches the player within its reach with nothing solid
/// across it: every act that ends so costs one arrow's damage, as if the archer had long noticed the player and
/// an arrow always arrived then. Cover is what stands between the archer's node and the player's: walls and
/// closed doors fill their node, crates and unbroken clay stand 2.5 units wide, other standing enemies 1.6.
/// Nothing else shields in the model (levers, lamps and traps do in the game), so cover is never counted where
/// it is not.
/// </para>
/// </summary>
public sealed class LevelSolver
{
    public const int StartHp = 100;
    private const int ShotReach = 3;

    private readonly LevelModel m;
    private readonly int cells;
    private readonly List<LevelPiece> blocks = new();     // plain and rail blocks, in reading order
    private readonly List<LevelPiece> switches = new();
    private readonly List<LevelPiece> plates = new();
    private readonly List<LevelPiece> secrets = new();
    private readonly List<LevelPiece> toggled = new();    // doors, bridges, lamps
    private readonly List<LevelObject> delayed = new();
    private readonly List<LevelPiece> turnstiles = new();
    private readonly Dictionary<Cell, LevelPiece> pieceAt = new();
    private readonly Dictionary<Cell, LevelObject> delayedAt = new();
    private readonly Dictionary<LevelObject, int> delayedIndex = new();
    private readonly List<LevelPiece> traps = new();
    private readonly List<LevelPiece> obstacles = new();
    private readonly List<LevelObject> spawners = new();
    private readonly Dictionary<Cell, LevelObject> triggerAt = new();
    private readonly List<LevelPiece> enemies = new();
    /// <summary>Per enemy: an archer penned on its node, that shoots from there and never walks.</summary>
    private readonly bool[] atPost;
    /// <summary>The shortest an act takes in the game, in seconds.</summary>
    public const float ActSeconds = 0.4f;

    public LevelSolver(LevelModel model)
    {
        m = model;
        cells = m.Columns * m.Rows;
        foreach (var p in m.Pieces)
        {
            pieceAt[p.Cell] = p;
            switch (p.Kind)
            {
                case PieceKind.Block or PieceKind.RailBlock: blocks.Add(p); break;
                case PieceKind.Switch: switches.Add(p); break;
                case PieceKind.Plate: plates.Add(p); break;
                case PieceKind.Secret: secrets.Add(p); break;
                case PieceKind.Door or PieceKind.Bridge or PieceKind.Lamp: toggled.Add(p); break;
                case PieceKind.Turnstile: turnstiles.Add(p); break;
                case PieceKind.Delayed: delayedAt[p.Cell] = p.Declaration!; break;
                case PieceKind.Trap: traps.Add(p); break;
                case PieceKind.Obstacle: obstacles.Add(p); break;
                case PieceKind.Trigger: triggerAt[p.Cell] = p.Declaration!; break;
                case PieceKind.Walker or PieceKind.Archer or PieceKind.Caster or PieceKind.Turret: enemies.Add(p); break;
            }
        }
        atPost = enemies.Select(e => e.Kind == PieceKind.Archer && Penned(e.Cell)).ToArray();
        foreach (var o in m.Objects)
            if (o.Kind == PieceKind.Delayed) { delayedIndex[o] = delayed.Count; delayed.Add(o); }
            else if (o.Kind == PieceKind.Spawner) spawners.Add(o);
        // The route is planned as after the fight: every boss is taken as beaten, with the doors its death opens open.
        foreach (var o in m.Objects)
            if (o.Kind == PieceKind.Boss) bossOpened.UnionWith(o.Toggles);
    }

    private readonly HashSet<LevelPiece> bossOpened = new();

    public int SecretCount => secrets.Count;

    /// <summary>Off: the search never shoots (to show a level needs the staff).</summary>
    public bool AllowShots { get; set; } = true;

    // ------------------------------------------------------------ state

    public sealed class State
    {
        public int Player;
        public int Facing;          // Direction
        public int[] Blocks = [];
        public bool[] SwitchOn = [];
        public bool[] Pressed = [];
        public bool[] Visible = [];
        public bool[] DelayedUsed = [];
        public int[] Turns = [];
        public bool[] Broken = [];
        /// <summary>Per spawner: acts since it started, -1 while asleep; capped once its danger is over.</summary>
        public int[] SpawnAge = [];
        public bool[] TriggerUsed = [];
        public int[] EnemyHp = [];
        /// <summary>The last act was a strike: the next one finds it cooling down.</summary>
        public bool Struck;
        /// <summary>Where a dropped staff lies, -1 for nowhere.</summary>
        public int StaffAt = -1;
        public bool[] Walkable = [];
        public int SecretMask;
        public bool Staff;
        public int Hp;
        public int Sector;
        public bool Finished;

        public State Clone() => new()
        {
            Player = Player, Facing = Facing, Blocks = (int[])Blocks.Clone(), SwitchOn = (bool[])SwitchOn.Clone(),
            Pressed = (bool[])Pressed.Clone(), Visible = (bool[])Visible.Clone(), DelayedUsed = (bool[])DelayedUsed.Clone(),
            Turns = (int[])Turns.Clone(), Broken = (bool[])Broken.Clone(), SpawnAge = (int[])SpawnAge.Clone(),
            TriggerUsed = (bool[])TriggerUsed.Clone(), EnemyHp = (int[])EnemyHp.Clone(), Struck = Struck, StaffAt = StaffAt, Walkable = (bool[])Walkable.Clone(), SecretMask = SecretMask, Staff = Staff,
            Hp = Hp, Sector = Sector, Finished = Finished,
        };

        /// <summary>The state as a short string: one character per number, sixteen flags per character.</summary>
        public string Key()
        {
            var sb = new System.Text.StringBuilder(16 + Blocks.Length + Walkable.Length / 16);
            sb.Append((char)Player);
            // Facing only matters for the staff's shot: pushes and levers are used by turning to them first.
            sb.Append((char)((Staff ? 1 + Facing : 0) | (Sector << 3) | (Math.Max(0, Hp) & 0xFF) << 8));
            sb.Append((char)SecretMask);
            foreach (var b in Blocks) sb.Append((char)b);
            foreach (var t in Turns) sb.Append((char)t);
            foreach (var a in SpawnAge) sb.Append((char)(a + 1));
            Bits(sb, Broken); Bits(sb, TriggerUsed);
            foreach (var h in EnemyHp) sb.Append((char)Math.Max(0, h));
            sb.Append((char)(StaffAt + 1 + (Struck ? 0x8000 : 0)));
            Bits(sb, SwitchOn); Bits(sb, Pressed); Bits(sb, Visible); Bits(sb, DelayedUsed); Bits(sb, Walkable);
            return sb.ToString();
        }

        private static void Bits(System.Text.StringBuilder sb, bool[] bits)
        {
            int acc = 0, n = 0;
            foreach (var b in bits)
            {
                acc = acc << 1 | (b ? 1 : 0);
                if (++n == 15) { sb.Append((char)(acc | 0x8000)); acc = 0; n = 0; }
            }
            sb.Append((char)(acc | 0x8000));
        }
    }

    private int Index(Cell c) => c.Row * m.Columns + c.Col;
    private Cell CellOf(int i) => new(i % m.Columns, i / m.Columns);

    public State Initial()
    {
        var s = new State
        {
            Player = Index(m.Start),
            Facing = (int)Direction.South,
            Blocks = blocks.Select(b => Index(b.Cell)).ToArray(),
            SwitchOn = new bool[switches.Count],
            Pressed = new bool[plates.Count],
            Visible = toggled.Select(StartsVisible).ToArray(),
            DelayedUsed = new bool[delayed.Count],
            Turns = new int[turnstiles.Count],
            Broken = new bool[obstacles.Count],
            SpawnAge = spawners.Select(o => o.Woken ? -1 : 0).ToArray(),
            TriggerUsed = new bool[m.Objects.Count],
            EnemyHp = enemies.Select(e => e.Declaration!.Hp ?? EnemyTemplates.Defaults(KindOf(e.Kind)).hp).ToArray(),
            Walkable = new bool[cells],
            Hp = StartHp,
        };
        // The grid's build: blocked where something solid stands (or nothing is).
        for (int i = 0; i < cells; i++)
        {
            var c = CellOf(i);
            var g = m.GroundAt(c);
            bool free = g is Ground.Floor or Ground.Hole;
            if (pieceAt.TryGetValue(c, out var p))
            {
                if (p.Kind is PieceKind.Block or PieceKind.RailBlock or PieceKind.Switch or PieceKind.Sign or PieceKind.Turnstile or PieceKind.Lamp
                    or PieceKind.Trap or PieceKind.Obstacle or PieceKind.Walker or PieceKind.Archer or PieceKind.Caster or PieceKind.Turret) free = false;
                if (p.Kind == PieceKind.Door && p.Declaration!.StartsToggled == false && !bossOpened.Contains(p)) free = false;
                if (LevelResolver.IsBossPart(p.Kind)) free = false;
                if (p.Kind == PieceKind.Bridge && p.Declaration!.StartsToggled == false) free = false;
            }
            s.Walkable[i] = free;
        }
        // The level places the player: it reserves its node.
        s.Walkable[s.Player] = false;
        Settle(s, -1);
        return s;
    }

    private bool StartsVisible(LevelPiece p) => p.Kind switch
    {
        PieceKind.Door => !p.Declaration!.StartsToggled && !bossOpened.Contains(p),
        _ => p.Declaration!.StartsToggled,
    };

    // ------------------------------------------------------------ rules

    private bool HasBlock(State s, int cell) => Array.IndexOf(s.Blocks, cell) >= 0;

    private bool ArmOver(State s, Cell c)
    {
        for (int t = 0; t < turnstiles.Count; t++)
        {
            var pivot = turnstiles[t].Cell;
            foreach (var arm in turnstiles[t].Declaration!.Arms)
            {
                var dir = (Direction)(((int)arm + s.Turns[t]) % 4);
                if (pivot.Step(dir) == c) return true;
            }
        }
        return false;
    }

    private bool ArmAtPivot(State s, Cell c)
    {
        foreach (var t in turnstiles) if (t.Cell == c) return true;
        return false;
    }

    private int ToggledIndex(LevelPiece p) => toggled.IndexOf(p);

    private bool VisibleDoor(State s, Cell c)
        => pieceAt.TryGetValue(c, out var p) && p.Kind == PieceKind.Door && s.Visible[ToggledIndex(p)];

    /// <summary>The player's wall probe: a "Wall" on the node ahead.</summary>
    private bool WallAhead(State s, Cell c) => m.GroundAt(c) == Ground.Wall || VisibleDoor(s, c) || ArmOver(s, c);

    /// <summary>The toggle rule of switches, plates and the all-plates gate.</summary>
    private void Toggle(State s, List<LevelPiece> targets)
    {
        foreach (var t in targets)
        {
            int k = ToggledIndex(t);
            s.Visible[k] = !s.Visible[k];
            if (t.Kind == PieceKind.Bridge) s.Walkable[Index(t.Cell)] = s.Visible[k];
            else if (t.Kind == PieceKind.Door) s.Walkable[Index(t.Cell)] = !s.Visible[k];
        }
    }

    /// <summary>The counting gate's toggle: floors carry their presence, walls are only shown or hidden.</summary>
    private void ToggleCounted(State s, LevelPiece t)
    {
        int k = ToggledIndex(t);
        s.Visible[k] = !s.Visible[k];
        if (t.Kind == PieceKind.Bridge) s.Walkable[Index(t.Cell)] = s.Visible[k];
    }

    /// <summary>The delayed switch: a wall's node flag is flipped, floors only shown or hidden.</summary>
    private void ToggleDelayed(State s, LevelObject d)
    {
        foreach (var t in d.Toggles)
        {
            int k = ToggledIndex(t);
            if (t.Kind == PieceKind.Door) s.Walkable[Index(t.Cell)] = !s.Walkable[Index(t.Cell)];
            s.Visible[k] = !s.Visible[k];
        }
    }

    private bool PressesPlate(State s, LevelPiece plate)
    {
        int c = Index(plate.Cell);
        if (s.Player == c) return true;
        int b = Array.IndexOf(s.Blocks, c);
        if (b < 0) return false;
        var key = plate.Declaration!.KeyWord;
        return key is null || blocks[b].Name.Contains(key, StringComparison.Ordinal);
    }

    /// <summary>Plates follow what stands on them; each change toggles its objects and tells its gates.</summary>
    private void Settle(State s, int enteredFrom)
    {
        for (int i = 0; i < plates.Count; i++)
        {
            bool now = PressesPlate(s, plates[i]);
            if (now == s.Pressed[i]) continue;
            var before = GateCounts(s);
            s.Pressed[i] = now;
            Toggle(s, plates[i].Declaration!.Toggles);
            foreach (var gate in m.Objects)
            {
                if (!gate.Plates.Contains(plates[i])) continue;
                int was = before[gate];
                if (gate.Kind == PieceKind.Gate)
                {
                    if (now && was + 1 == gate.Plates.Count) Toggle(s, gate.Toggles);
                    if (!now && was == gate.Plates.Count) Toggle(s, gate.Toggles);
                }
                else if (gate.Kind == PieceKind.Counter)
                {
                    if (now && was < gate.Toggles.Count) ToggleCounted(s, gate.Toggles[was]);
                    if (!now && was - 1 < gate.Toggles.Count) ToggleCounted(s, gate.Toggles[was - 1]);
                }
            }
        }
    }

    private Dictionary<LevelObject, int> GateCounts(State s)
    {
        var d = new Dictionary<LevelObject, int>();
        foreach (var gate in m.Objects)
        {
            if (gate.Kind is not (PieceKind.Gate or PieceKind.Counter)) continue;
            int n = 0;
            foreach (var p in gate.Plates) if (s.Pressed[plates.IndexOf(p)]) n++;
            d[gate] = n;
        }
        return d;
    }

    /// <summary>The state after one act, or null when it ends in a death (the search never takes those).</summary>
    public State? Apply(State s0, Act act, out bool changed)
    {
        var s = Rules(s0, act, out changed);
        return s is null || s.Finished ? s : Endure(s);
    }

    private State? Rules(State s0, Act act, out bool changed)
    {
        var s = s0.Clone();
        bool struck = s.Struck;
        s.Struck = false;
        changed = false;
        var at = CellOf(s.Player);
        switch (act)
        {
            case Act.Up or Act.Down or Act.Left or Act.Right:
            {
                var dir = act switch { Act.Up => Direction.North, Act.Down => Direction.South, Act.Left => Direction.West, _ => Direction.East };
                if (s.Facing != (int)dir) { s.Facing = (int)dir; changed = true; }
                var to = at.Step(dir);
                if (!m.Inside(to)) return s;
                int ti = Index(to);
                if (!s.Walkable[ti] || WallAhead(s, to)) return s;
                changed = true;
                s.Walkable[s.Player] = true;
                s.Walkable[ti] = false;
                s.Player = ti;
                Settle(s, Index(at));
                return Enter(s, at, to);
            }
            case Act.A:
            {
                var dir = (Direction)s.Facing;
                var front = at.Step(dir);
                if (!m.Inside(front)) return s;
                int fi = Index(front);
                int b = Array.IndexOf(s.Blocks, fi);
                if (b >= 0)
                {
                    var block = blocks[b];
                    int target = -1;
                    if (block.Kind == PieceKind.Block)
                    {
                        var t = front.Step(dir);
                        if (!m.Inside(t)) return s;
                        int tt = Index(t);
                        if (!s.Walkable[tt]) return s;
                        if (ArmOver(s, t) || VisibleDoor(s, t) || m.GroundAt(t) == Ground.Hole
                            || (pieceAt.TryGetValue(t, out var tp) && tp.Kind == PieceKind.Deadly)) return s;
                        target = tt;
                    }
                    else
                    {
                        var rail = block.Declaration!.Rail!;
                        int k = rail.Chain.IndexOf(front);
                        int n = rail.Chain.Count;
                        int prev = k > 0 ? k - 1 : rail.Loop ? n - 1 : -1;
                        int next = k < n - 1 ? k + 1 : rail.Loop ? 0 : -1;
                        int cand = -1;
                        if (prev >= 0 && rail.Chain[prev] == at) cand = next;
                        else if (next >= 0 && rail.Chain[next] == at) cand = prev;
                        if (cand < 0) return s;
                        int ci = Index(rail.Chain[cand]);
                        if (!s.Walkable[ci]) return s;
                        target = ci;
                    }
                    changed = true;
                    s.Walkable[fi] = true;
                    s.Walkable[target] = false;
                    s.Blocks[b] = target;
                    Settle(s, -1);
                    return s;
                }
                int foe = LivingEnemyAt(s, front);
                if (foe >= 0)
                {
                    if (struck) return s;
                    s.Struck = true;
                    changed = true;
                    Hurt(s, foe, PlayerFactory.MELEE_DAMAGE);
                    return s;
                }
                if (pieceAt.TryGetValue(front, out var p))
                {
                    if (p.Kind == PieceKind.Obstacle && !s.Broken[obstacles.IndexOf(p)]) { Break(s, p); changed = true; }
                    else if (p.Kind == PieceKind.Switch) { Flip(s, switches.IndexOf(p)); changed = true; }
                    else if (p.Kind == PieceKind.Turnstile)
                    {
                        int t = turnstiles.IndexOf(p);
                        s.Turns[t] = (s.Turns[t] + 1) % 4;
                        changed = true;
                    }
                }
                return s;
            }
            case Act.Shoot:
            {
                if (!s.Staff) return s;
                var dir = (Direction)s.Facing;
                var c = at;
                for (int k = 1; k <= ShotReach; k++)
                {
                    c = c.Step(dir);
                    if (!m.Inside(c) || WallAhead(s, c)) break;
                    if (ArmAtPivot(s, c)) break;
                    int target = LivingEnemyAt(s, c);
                    if (target >= 0)
                    {
                        Hurt(s, target, PlayerFactory.SHOT_DAMAGE);
                        changed = true;
                        break;
                    }
                    if (pieceAt.TryGetValue(c, out var o) && o.Kind == PieceKind.Obstacle && !s.Broken[obstacles.IndexOf(o)])
                    {
                        Break(s, o);
                        changed = true;
                        break;
                    }
                    if (pieceAt.TryGetValue(c, out var p) && p.Kind == PieceKind.Switch) { Flip(s, switches.IndexOf(p)); changed = true; }
                }
                return s;
            }
        }
        return s;
    }

    private static EnemyKind KindOf(PieceKind k) => k switch
    {
        PieceKind.Walker => EnemyKind.Walker,
        PieceKind.Archer => EnemyKind.Archer,
        PieceKind.Caster => EnemyKind.Caster,
        _ => EnemyKind.Turret,
    };

    private int LivingEnemyAt(State s, Cell c)
    {
        for (int i = 0; i < enemies.Count; i++)
            if (enemies[i].Cell == c && s.EnemyHp[i] > 0) return i;
        return -1;
    }

    private void Hurt(State s, int i, int damage)
    {
        if (s.EnemyHp[i] <= 0) return;
        s.EnemyHp[i] -= damage;
        if (s.EnemyHp[i] > 0) return;
        var e = enemies[i];
        s.Walkable[Index(e.Cell)] = true;
        if (e.Declaration!.DropsStaff) s.StaffAt = Index(e.Cell);
        if (e.Declaration.Group is { } g && g.Members.All(p => s.EnemyHp[enemies.IndexOf(p)] <= 0)) Toggle(s, g.Toggles);
    }

    /// <summary>Within the sight of an enemy still standing (one that is not asleep) and free to come.</summary>
    private bool Noticed(State s, Cell at)
    {
        var here = m.WorldOf(at);
        for (int i = 0; i < enemies.Count; i++)
        {
            if (s.EnemyHp[i] <= 0 || atPost[i]) continue;
            var e = enemies[i];
            float sight = e.Kind == PieceKind.Turret
                ? e.Declaration!.Reach ?? EnemyTemplates.Defaults(EnemyKind.Turret).reach
                : e.Declaration!.Sight ?? EnemyTemplates.Defaults(KindOf(e.Kind)).sight;
            if (sight > 0 && System.Numerics.Vector3.Distance(here, m.WorldOf(e.Cell)) <= sight) return true;
        }
        return false;
    }

    /// <summary>No node beside it is ever walkable: walls or nothing on all four sides.</summary>
    private bool Penned(Cell c)
    {
        foreach (var d in Directions.All)
            if (m.GroundAt(c.Step(d)) is not (Ground.Wall or Ground.Nothing)) return false;
        return true;
    }

    /// <summary>The damage of the arrows that reach the player on <paramref name="at"/> now.</summary>
    private int ArrowsOn(State s, Cell at)
    {
        int damage = 0;
        var here = m.WorldOf(at);
        for (int i = 0; i < enemies.Count; i++)
        {
            if (!atPost[i] || s.EnemyHp[i] <= 0) continue;
            var e = enemies[i];
            var (_, dmg, _, reach, _, _) = EnemyTemplates.Defaults(EnemyKind.Archer);
            if (System.Numerics.Vector3.Distance(here, m.WorldOf(e.Cell)) > (e.Declaration!.Reach ?? reach)) continue;
            if (!Covered(s, e.Cell, at)) damage += e.Declaration.Damage ?? dmg;
        }
        return damage;
    }

    // Half the width of what stands on a node, in nodes: the model's cover.
    private const float WallHalf = 0.5f, CrateHalf = 2.5f / 6f, EnemyHalf = 1.6f / 6f;

    /// <summary>Whether something solid stands across the straight line between the two nodes' centres.</summary>
    public bool Covered(State s, Cell from, Cell to)
    {
        int c0 = Math.Min(from.Col, to.Col), c1 = Math.Max(from.Col, to.Col);
        int r0 = Math.Min(from.Row, to.Row), r1 = Math.Max(from.Row, to.Row);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                var cell = new Cell(c, r);
                if (cell == from || cell == to) continue;
                float half = CoverHalf(s, cell);
                if (half > 0f && Crosses(from, to, cell, half)) return true;
            }
        return false;
    }

    private float CoverHalf(State s, Cell c)
    {
        if (m.GroundAt(c) == Ground.Wall || VisibleDoor(s, c)) return WallHalf;
        if (HasBlock(s, Index(c))) return CrateHalf;
        if (pieceAt.TryGetValue(c, out var p) && p.Kind == PieceKind.Obstacle && !s.Broken[obstacles.IndexOf(p)]) return CrateHalf;
        return LivingEnemyAt(s, c) >= 0 ? EnemyHalf : 0f;
    }

    /// <summary>The segment between two node centres passes through the square of half width <paramref name="half"/> round a third.</summary>
    private static bool Crosses(Cell a, Cell b, Cell box, float half)
    {
        float x0 = a.Col - box.Col, y0 = a.Row - box.Row;
        float dx = b.Col - a.Col, dy = b.Row - a.Row;
        float lo = 0f, hi = 1f;
        return Slab(x0, dx, half, ref lo, ref hi) && Slab(y0, dy, half, ref lo, ref hi) && lo < hi;
    }

    private static bool Slab(float start, float delta, float half, ref float lo, ref float hi)
    {
        if (delta == 0f) return Math.Abs(start) < half;
        float t0 = (-half - start) / delta, t1 = (half - start) / delta;
        if (t0 > t1) (t0, t1) = (t1, t0);
        lo = Math.Max(lo, t0);
        hi = Math.Min(hi, t1);
        return lo < hi;
    }

    private void Break(State s, LevelPiece obstacle)
    {
        s.Broken[obstacles.IndexOf(obstacle)] = true;
        s.Walkable[Index(obstacle.Cell)] = true;
    }

    /// <summary>Whether a trap's line of fire reaches the cell now (bolts stop at walls, closed doors and arms).</summary>
    private int BoltsOn(State s, Cell target)
    {
        int n = 0;
        foreach (var t in traps)
        {
            var dir = t.Declaration!.Facing;
            for (var c = t.Cell.Step(dir); m.Inside(c) && !WallAhead(s, c); c = c.Step(dir))
                if (c == target) { n++; break; }
        }
        return n;
    }

    /// <summary>Acts a spawner stays dangerous after it starts: its warning, the fall, and one act more.</summary>
    private static int DangerActs(LevelObject spawner)
        => (int)MathF.Ceiling((spawner.Delay + 0.3f) / ActSeconds) + 1;

    /// <summary>The dangers of the time an act takes, with the player where the act left it; null on a death.</summary>
    private State? Endure(State s)
    {
        var at = CellOf(s.Player);
        if (Noticed(s, at)) return null;
        if (s.StaffAt == s.Player) { s.Staff = true; s.StaffAt = -1; }
        s.Hp -= BoltsOn(s, at) * LevelPieces.BOLT_DAMAGE + ArrowsOn(s, at);
        for (int k = 0; k < spawners.Count; k++)
        {
            int age = s.SpawnAge[k];
            if (age < 0 || age > DangerActs(spawners[k])) continue;
            if (spawners[k].DropCells.Contains(at)) s.Hp -= LevelPieces.ROCK_DAMAGE;
            s.SpawnAge[k] = age + 1;
        }
        return s.Hp <= 0 ? null : s;
    }

    private void Flip(State s, int i)
    {
        s.SwitchOn[i] = !s.SwitchOn[i];
        Toggle(s, switches[i].Declaration!.Toggles);
    }

    /// <summary>What the player's arrival on a node sets off.</summary>
    private State? Enter(State s, Cell from, Cell to)
    {
        if (triggerAt.TryGetValue(to, out var trigger) && !(triggerAt.TryGetValue(from, out var was) && was == trigger))
        {
            int k = m.Objects.IndexOf(trigger);
            if (!(trigger.Once && s.TriggerUsed[k]))
            {
                s.TriggerUsed[k] = true;
                foreach (var w in trigger.Wakes)
                    if (w.Kind == PieceKind.Spawner) s.SpawnAge[spawners.IndexOf(w)] = 0;
            }
        }
        if (!pieceAt.TryGetValue(to, out var p))
            return m.GroundAt(to) == Ground.Hole ? null : s;
        switch (p.Kind)
        {
            case PieceKind.Exit: s.Finished = true; break;
            case PieceKind.Secret:
                s.SecretMask |= 1 << secrets.IndexOf(p);
                break;
            case PieceKind.Staff: s.Staff = true; break;
            case PieceKind.Thorns:
                s.Hp -= m.ThornsDamage;
                if (s.Hp <= 0) return null;
                break;
            case PieceKind.Deadly: return null;
            case PieceKind.Teleport:
            {
                var d = p.Declaration!;
                int landing = Index(d.Landing);
                s.Walkable[s.Player] = true;
                s.Walkable[landing] = false;
                s.Player = landing;
                int n = m.Sectors.Count;
                s.Sector = ((s.Sector + d.SectorShift) % n + n) % n;
                Settle(s, -1);
                break;
            }
            case PieceKind.Delayed:
            {
                var d = p.Declaration!;
                bool fromInside = delayedAt.TryGetValue(from, out var before) && before == d;
                int k = delayedIndex[d];
                if (!fromInside && !(d.Once && s.DelayedUsed[k]))
                {
                    if (d.Once) s.DelayedUsed[k] = true;
                    ToggleDelayed(s, d);
                }
                break;
            }
        }
        return s;
    }

    // ------------------------------------------------------------ search

    public sealed record Plan(List<Act> Acts, State End, int StatesSeen);

    /// <summary>
    /// A play from the start to the exit; with <paramref name="allSecrets"/>, taking every secret on the way. The
    /// secrets are taken one after the other (each by the shortest play from where the last one left the level,
    /// trying every order), which keeps the search small; any play found is a proof.
    /// </summary>
    public Plan? Solve(bool allSecrets, int maxStates = 3_000_000)
    {
        var start = Initial();
        if (!allSecrets) return Search(start, s => s.Finished, maxStates);
        int full = (1 << secrets.Count) - 1;
        foreach (var order in Orders(Enumerable.Range(0, secrets.Count).ToList()))
        {
            var acts = new List<Act>();
            var at = start;
            int seenTotal = 0;
            bool ok = true;
            foreach (int k in order)
            {
                int bit = 1 << k;
                var leg = Search(at, s => !s.Finished && (s.SecretMask & bit) != 0, maxStates);
                if (leg is null) { ok = false; break; }
                acts.AddRange(leg.Acts);
                at = leg.End;
                seenTotal += leg.StatesSeen;
            }
            if (!ok) continue;
            var last = Search(at, s => s.Finished && s.SecretMask == full, maxStates);
            if (last is null) continue;
            acts.AddRange(last.Acts);
            return new Plan(acts, last.End, seenTotal + last.StatesSeen);
        }
        return null;
    }

    private static IEnumerable<List<int>> Orders(List<int> items)
    {
        if (items.Count <= 1) { yield return new List<int>(items); yield break; }
        for (int i = 0; i < items.Count; i++)
        {
            var rest = new List<int>(items);
            rest.RemoveAt(i);
            foreach (var tail in Orders(rest))
            {
                tail.Insert(0, items[i]);
                yield return tail;
            }
        }
    }

    /// <summary>
    /// The play from <paramref name="start"/> to a state the goal accepts that loses the least health, and of those
    /// the shortest (so the secrets taken first leave the most health for the rest of the level).
    /// </summary>
    public Plan? Search(State start, Func<State, bool> isGoal, int maxStates = 3_000_000)
    {
        var seen = new Dictionary<string, (string? parent, Act[] move)>();
        var states = new Dictionary<string, (State state, int depth)>();
        var queue = new PriorityQueue<string, long>();
        string k0 = start.Key();
        seen[k0] = (null, Array.Empty<Act>());
        states[k0] = (start, 0);
        queue.Enqueue(k0, 0);
        while (queue.Count > 0)
        {
            string key = queue.Dequeue();
            var (s, depth) = states[key];
            states.Remove(key);
            foreach (var move in Moves)
            {
                if (move.Length == 1 && move[0] == Act.Shoot && (!s.Staff || !AllowShots)) continue;
                State? next = s;
                bool changed = false;
                foreach (var act in move)
                {
                    next = Apply(next!, act, out bool c);
                    changed |= c;
                    if (next is null) break;
                }
                if (next is null || !changed) continue;
                // "Use" is a turn towards something that refuses the step, then the button.
                if (move.Length == 2 && next.Player != s.Player) continue;
                if (isGoal(next))
                {
                    var list = new List<Act>(move.Reverse());
                    for (string? at = key; seen[at].parent is { } parent; at = parent) list.AddRange(seen[at].move.Reverse());
                    list.Reverse();
                    return new Plan(list, next, seen.Count);
                }
                // Through the exit the player leaves the level.
                if (next.Finished) continue;
                string nk = next.Key();
                if (seen.ContainsKey(nk)) continue;
                seen[nk] = (key, move);
                states[nk] = (next, depth + 1);
                queue.Enqueue(nk, (long)(start.Hp - next.Hp) * 1_000_000 + depth + 1);
                if (seen.Count > maxStates) throw new InvalidOperationException($"{m.Name}: more than {maxStates} states; the level is too open for the solver");
            }
        }
        return null;
    }

    private static readonly Act[][] Moves =
    {
        new[] { Act.Up }, new[] { Act.Down }, new[] { Act.Left }, new[] { Act.Right },
        new[] { Act.Up, Act.A }, new[] { Act.Down, Act.A }, new[] { Act.Left, Act.A }, new[] { Act.Right, Act.A },
        new[] { Act.Shoot },
    };

    /// <summary>Plays acts from the start; the states after each one (null after a death).</summary>
    public List<State?> Replay(IEnumerable<Act> acts)
    {
        var list = new List<State?>();
        State? s = Initial();
        foreach (var a in acts)
        {
            s = s is null ? null : Apply(s, a, out _);
            list.Add(s);
        }
        return list;
    }

    public Cell PlayerCell(State s) => CellOf(s.Player);
}
