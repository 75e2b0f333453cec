namespace Nodewalk.Game.Level;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;

/// <summary>
/// Makes a level's scene from its model, inside the scene being built:
/// <list type="bullet">
/// <item>the utility object tagged "UtilityObject" at the world origin: child 0 the grid (<see cref="Grid"/> and
/// <see cref="GridManager"/>, sized to the map), child 1 the path requests, child 2 the music, child 3 the scene
/// settings, child 4 the sector memory with one area per sector holding its restorable pieces;</item>
/// <item>"Geometry": tiles, walls, gaps and holes;</item>
/// <item>"Pieces": everything else that stands on a node, and the gates.</item>
/// </list>
/// </summary>
public static partial class LevelBuilder
{
    public const string GridName = "Grid";
    public const string PathRequestsName = "PathRequests";
    public const string MusicName = "Music";
    public const string SettingsName = "SceneSettings";
    public const string MemoryName = "SectorMemory";
    /// <summary>A wall's collider: it crosses the wall probe at y = 1 and stops shots.</summary>
    public const float WallHeight = 2f;
    /// <summary>How tall a wall is drawn: low enough that, seen from the camera, it hides none of the node behind it.</summary>
    public const float WallDrawnHeight = 1.5f;
    /// <summary>The animation trigger a player gets on stepping into lava.</summary>
    public const string DeathTrigger = "Death";

    private static readonly PlateSymbol[] Symbols = { PlateSymbol.Diamond, PlateSymbol.Circle, PlateSymbol.Cross, PlateSymbol.Ring };

    /// <summary>Builds the level; returns the utility object.</summary>
    /// <summary>
    /// A softer sun than the engine's default: the pastel tiles and stone caps would wash out to white
    /// under it. Tops come out near their own colour, sides facing the camera a little darker.
    /// </summary>
    private static void AddSun()
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.FromEuler(58f, 28f, 0f);
        sun.Intensity = 0.58f;
    }

    public static GameObject Build(LevelModel m, LevelKit kit, SoundLibrary? sounds = null)
    {
        GridLayers.NameLayers();
        kit.ApplyContactRules();
        var b = new Run(m, kit, sounds);
        return b.Go();
    }

    private sealed partial class Run
    {
        private readonly LevelModel m;
        private readonly LevelKit kit;
        private readonly SoundLibrary? sounds;
        private readonly Dictionary<LevelPiece, GameObject> made = new();
        private readonly Dictionary<string, PlateSymbol> symbolOfKey = new(StringComparer.Ordinal);
        private Transform geometry = null!, pieces = null!;
        private Transform[] areas = [];

        public Run(LevelModel m, LevelKit kit, SoundLibrary? sounds)
        {
            this.m = m;
            this.kit = kit;
            this.sounds = sounds;
        }

        private Vector3 At(Cell c) => m.WorldOf(c);

        public GameObject Go()
        {
            var utility = new GameObject($"Level {m.Name}") { Tag = LevelTags.UtilityObject };
            MakeGrid(utility.Transform);
            new GameObject(PathRequestsName, utility.Transform).AddComponent<PathRequestManager>();
            MakeMusic(utility.Transform);
            var settings = new GameObject(SettingsName, utility.Transform).AddComponent<SceneSettings>();
            var memoryObject = new GameObject(MemoryName, utility.Transform);
            areas = new Transform[m.Sectors.Count];
            for (int i = 0; i < areas.Length; i++)
                areas[i] = new GameObject($"Sector {i}" + (m.Sectors[i].Title.Length > 0 ? $" {m.Sectors[i].Title}" : ""), memoryObject.Transform).Transform;
            // Added after its areas exist: it takes sector 0's objects when it wakes.
            var memory = memoryObject.AddComponent<UsableObjectsStateMemory>();

            settings.sceneName = m.Name;
            settings.nextSceneName = m.NextScene;
            settings.title = m.Title;
            settings.objectsStateMemory = memory;
            settings.cameraWaypoints = m.Sectors.Select(s => LevelViews.CameraPointFor(ViewFocus(s))).ToArray();
            settings.viewExtents = m.Sectors.Select(ViewExtents).ToArray();
            settings.hasBoss = m.OfKind(PieceKind.Boss).Any();
            settings.characterMapPoints = m.Sectors.Select(s => At(s.Entry)).ToArray();

            geometry = new GameObject("Geometry").Transform;
            pieces = new GameObject("Pieces").Transform;
            AddSun();
            foreach (var plate in m.OfKind(PieceKind.Plate))
                if (plate.Declaration!.KeyWord is { } key && !symbolOfKey.ContainsKey(key))
                    symbolOfKey[key] = Symbols[symbolOfKey.Count % Symbols.Length];

            block = LevelLook.BlockOf(LevelNumber(m.Name));
            kit.shadow = LevelPalette.Darker(LevelLook.Tile(block, 0, false), 0.7f);
            MakeGround();
            MakeSurroundings();
            // Toggled scenery first: switches and plates are given it when they are made.
            foreach (var p in m.Pieces) if (p.Kind is PieceKind.Door or PieceKind.Bridge or PieceKind.Lamp) MakeToggled(p);
            foreach (var p in m.Pieces) if (!LevelResolver.IsRestorable(p.Kind) && !LevelResolver.IsBossPart(p.Kind) && p.Kind is not (PieceKind.Door or PieceKind.Bridge or PieceKind.Lamp)) MakeFixed(p);
            MakeRails();
            // Before the triggers, which are handed the bosses they wake.
            MakeBosses(utility.Transform);
            // Restorable pieces in the order their sector puts them back: blocks leave plates before the plates
            // are released, so a plate under a block is released by the block and not a second time.
            foreach (var kind in new[] { PieceKind.Block, PieceKind.RailBlock, PieceKind.Switch, PieceKind.Secret, PieceKind.Delayed, PieceKind.Plate,
                PieceKind.Trap, PieceKind.Obstacle, PieceKind.Trigger })
                foreach (var p in m.Pieces) if (p.Kind == kind) MakeRestorable(p);
            MakeEnemies();
            MakeRespawners();
            MakeGates();
            return utility;
        }

        /// <summary>A "fit" view frames the sector's nodes and the walls around them; other views look where they are told.</summary>
        private Vector3 ViewFocus(LevelSector s)
        {
            if (!s.ViewFits || s.Cells.Count == 0) return m.WorldOf(s.ViewCentre);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var c in s.Cells)
            {
                var w = At(c);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            // One node more each way: the sector's own walls.
            var pad = new Vector3(m.NodeRadius * 3f, 0f, m.NodeRadius * 3f);
            return LevelViews.FitFocus(min - pad, max + pad, WallDrawnHeight, CameraController.DEFAULT_SIZE);
        }

        /// <summary>What the sector's view must hold around its centre: its nodes and the walls around them.</summary>
        private Vector2 ViewExtents(LevelSector s)
        {
            if (s.Cells.Count == 0) return Vector2.Zero;
            var (min, max) = Box(s);
            return SectorExtents.Around(min, max, WallDrawnHeight, ViewFocus(s));
        }

        private (Vector3 Min, Vector3 Max) Box(LevelSector s)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var c in s.Cells)
            {
                var w = At(c);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            var pad = new Vector3(m.NodeRadius * 3f, 0f, m.NodeRadius * 3f);
            return (min - pad, max + pad);
        }

        private void MakeGrid(Transform utility)
        {
            var go = new GameObject(GridName, utility);
            var grid = go.AddComponent<Grid>();
            grid.unwalkableMask = 1 << kit.solidLayer;
            grid.gridWorldSize = m.GridWorldSize;
            grid.nodeRadius = m.NodeRadius;
            go.AddComponent<GridManager>();
        }

        private void MakeMusic(Transform utility)
        {
            var music = new GameObject(MusicName, utility).AddComponent<CampaignMusic>();
            music.collectionName = m.MusicName;
            if (sounds is not null)
            {
                var names = new List<string>();
                foreach (var name in m.MusicClips)
                    if (sounds.Contains(name)) names.Add(name);
                    else Debug.Log($"Level {m.Name}: no music clip named '{name}'");
                // Tracks still rendering in the background are taken once the music player needs them.
                music.UseSounds(sounds, names, sounds.Contains("noise") ? "noise" : null);
            }
            // A level without its sounds (tools, tests) still plays a silent collection rather than failing.
            if (music.TrackCount == 0) music.musicClips = [AudioPlayer.SilentClip(m.MusicName)];
            music.noiseClip ??= AudioPlayer.SilentClip("noise");
        }

        // ------------------------------------------------------------ ground

        private bool IsEdge(Cell c)
        {
            foreach (var d in Directions.All)
                if (m.GroundAt(c.Step(d)) is Ground.Nothing or Ground.Hole) return true;
            return false;
        }

        private void MakeGround()
        {
            for (int row = 0; row < m.Rows; row++)
                for (int col = 0; col < m.Columns; col++)
                {
                    var c = new Cell(col, row);
                    var pos = At(c);
                    var piece = m.PieceAt(c);
                    switch (m.GroundAt(c))
                    {
                        case Ground.Nothing:
                            LevelPieces.NodeBlocker(kit, pos, geometry, $"Nothing {col + 1},{row + 1}");
                            break;
                        case Ground.Wall:
                            var wall = LevelPieces.Wall(kit, pos, geometry, height: WallHeight, drawnHeight: WallDrawnHeight, name: $"Wall {col + 1},{row + 1}");
                            var style = LevelLook.Style(block);
                            Paint(wall, style.Body, style.Cap, style.Band);
                            break;
                        case Ground.Hole:
                            LevelPieces.Hole(kit, pos, geometry, $"Hole {col + 1},{row + 1}", HoleEdges(c), LevelLook.Side(block, Math.Max(0, m.SectorAt(c))));
                            NoBlocks(pos, $"Hole {col + 1},{row + 1} Edge");
                            break;
                        case Ground.Floor:
                            if (piece?.Kind is PieceKind.Bridge or PieceKind.Deadly) break;
                            Tile(c, pos);
                            break;
                    }
                }
        }

        private int block;

        /// <summary>The sides of a hole whose neighbour is not a hole: only those get a shaft wall.</summary>
        private LevelPieces.Sides HoleEdges(Cell c)
        {
            var edges = LevelPieces.Sides.None;
            if (m.GroundAt(new Cell(c.Col, c.Row - 1)) != Ground.Hole) edges |= LevelPieces.Sides.North;
            if (m.GroundAt(new Cell(c.Col + 1, c.Row)) != Ground.Hole) edges |= LevelPieces.Sides.East;
            if (m.GroundAt(new Cell(c.Col, c.Row + 1)) != Ground.Hole) edges |= LevelPieces.Sides.South;
            if (m.GroundAt(new Cell(c.Col - 1, c.Row)) != Ground.Hole) edges |= LevelPieces.Sides.West;
            return edges;
        }

        private static int LevelNumber(string name)
        {
            int x = name.IndexOf('x');
            return x > 0 && int.TryParse(name.AsSpan(0, x), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 1;
        }

        /// <summary>
        /// The island stands in water: one wide sheet under the whole level, and a few rocks and reeds beyond the
        /// map's edge, below the floor's height, so none of them can stand in front of a node.
        /// </summary>
        private void MakeSurroundings()
        {
            var size = m.GridWorldSize;
            var water = new GameObject("Water", geometry);
            water.Transform.Position = new Vector3(0f, -2.4f, 0f);
            var w = water.AddComponent<MeshRenderer>();
            w.Shape = PrimitiveShape.Cube;
            w.MeshScale = new Vector3(size.X + 400f, 0.2f, size.Y + 400f);
            w.SharedMaterial = kit.Material(LevelLook.Water);
            w.CastShadows = false;
            // The same rocks for the same level, whatever the shared random numbers did before, and in every run:
            // string hashes change from one process to the next, so the seed is the name's own sum.
            var rand = new Random(StableSeed(m.Name));
            var rock = kit.Material(LevelLook.Rock);
            var reed = kit.Material(LevelLook.Reed);
            int count = Math.Clamp((m.Columns + m.Rows) / 2, 6, 18);
            for (int i = 0; i < count; i++)
            {
                // On a ring a few units beyond the map's edge, never on it.
                float side = rand.Next(4);
                float t = (float)rand.NextDouble() - 0.5f;
                float out_ = 3f + (float)rand.NextDouble() * 5f;
                var at = side switch
                {
                    0 => new Vector3(t * size.X, 0, -size.Y / 2f - out_),
                    1 => new Vector3(t * size.X, 0, size.Y / 2f + out_),
                    2 => new Vector3(-size.X / 2f - out_, 0, t * size.Y),
                    _ => new Vector3(size.X / 2f + out_, 0, t * size.Y),
                };
                bool isRock = rand.Next(3) != 0;
                var go = new GameObject(isRock ? "Rock" : "Reeds", geometry);
                go.Transform.Position = at + new Vector3(0f, isRock ? -2.1f : -1.9f, 0f);
                go.Transform.Rotation = MathUtil.FromEuler(0f, rand.Next(360), 0f);
                var r = go.AddComponent<MeshRenderer>();
                r.Shape = isRock ? PrimitiveShape.Cube : PrimitiveShape.Pyramid;
                float s = 0.8f + (float)rand.NextDouble() * 1.2f;
                r.MeshScale = isRock ? new Vector3(s * 1.4f, s * 0.7f, s) : new Vector3(0.5f, 1f, 0.5f) * s;
                r.SharedMaterial = isRock ? rock : reed;
                r.CastShadows = false;
            }
        }

        private void Tile(Cell c, Vector3 pos)
        {
            int sector = m.SectorAt(c);
            var tile = LevelPieces.Floor(kit, pos, geometry, name: $"Floor {c.Col + 1},{c.Row + 1}");
            var r = tile.GetComponent<MeshRenderer>();
            if (r is not null) r.SharedMaterial = kit.Material(LevelLook.Tile(block, sector, ((c.Col + c.Row) & 1) != 0));
            bool edge = IsEdge(c);
            if (m.PieceAt(c) is null) Tuft(c, tile.Transform, edge);
            if (!edge) return;
            // The level's rim shows its thickness.
            var side = new GameObject("Side", tile.Transform);
            var s = side.AddComponent<MeshRenderer>();
            s.Shape = PrimitiveShape.Cube;
            s.Offset = new Vector3(0f, -1.1f, 0f);
            s.MeshScale = new Vector3(LevelPieces.NODE - 0.02f, 1.2f, LevelPieces.NODE - 0.02f);
            s.SharedMaterial = kit.Material(LevelLook.Side(block, sector));
            s.CastShadows = false;
        }

        /// <summary>
        /// Now and then a tuft of grass in a corner of an empty tile, more often on the island's rim: a few
        /// blades under 0.7 units high, in the corner, so it never stands over a node's middle or hides a
        /// piece. Where they grow follows the level's name and the cell, the same in every run.
        /// </summary>
        private void Tuft(Cell c, Transform tile, bool edge)
        {
            uint h = (uint)StableSeed(m.Name) ^ ((uint)c.Col * 73856093u) ^ ((uint)c.Row * 19349663u);
            h = (h ^ (h >> 13)) * 0x5bd1e995u;
            h ^= h >> 15;
            if (h % 100 >= (edge ? 45u : 18u)) return;
            float sx = (h & 0x100) != 0 ? 1f : -1f, sz = (h & 0x200) != 0 ? 1f : -1f;
            var corner = new Vector3(1.08f * sx, 0f, 1.08f * sz);
            var tuft = new GameObject("Tuft", tile);
            tuft.Transform.LocalPosition = corner;
            int blades = 3 + (int)(h >> 20) % 3;
            for (int i = 0; i < blades; i++)
            {
                float a = i * 2.4f + (h >> 24) * 0.02f;
                float tall = 0.45f + 0.07f * ((h >> (i * 3)) % 4);
                var blade = new GameObject("Blade", tuft.Transform);
                var br = blade.AddComponent<MeshRenderer>();
                br.Shape = PrimitiveShape.Pyramid;
                br.Offset = new Vector3(0.24f * MathF.Cos(a), tall / 2f, 0.24f * MathF.Sin(a));
                br.MeshScale = new Vector3(0.26f, tall, 0.16f);
                br.MeshRotation = new Vector3(18f * MathF.Sin(a), a * 57.3f, 18f * MathF.Cos(a));
                br.SharedMaterial = kit.Material(i % 2 == 0 ? LevelLook.Grass : LevelLook.GrassDark);
                br.CastShadows = false;
            }
            if ((h & 0x400) == 0) return;
            // A flower in one tuft in two: white or pink, a dot of colour on the floor.
            var flower = new GameObject("Flower", tuft.Transform).AddComponent<MeshRenderer>();
            flower.Shape = PrimitiveShape.Sphere;
            flower.Offset = new Vector3(0f, 0.55f, 0f);
            flower.MeshScale = new Vector3(0.24f);
            flower.SharedMaterial = kit.Material((h & 0x800) != 0 ? LevelLook.Blossom : LevelLook.BlossomPink);
            flower.CastShadows = false;
        }

        /// <summary>Darker stone than the floor, so the way stands out from the walls at a glance.</summary>
        private void Paint(GameObject wall, Color body, Color cap, Color band)
        {
            var r = wall.GetComponent<MeshRenderer>();
            if (r is not null) r.SharedMaterial = kit.Material(body);
            for (int i = 0; i < wall.Transform.ChildCount; i++)
            {
                var child = wall.Transform.GetChild(i).GameObject;
                var cr = child.GetComponent<MeshRenderer>();
                if (cr is null) continue;
                if (child.Name == "Cap") cr.SharedMaterial = kit.Material(cap);
                else if (child.Name == "Top") cr.SharedMaterial = kit.Material(LevelPalette.Lighter(cap, 0.16f));
                else if (child.Name is "Band" or "Foot") cr.SharedMaterial = kit.Material(band);
            }
        }

        /// <summary>An invisible "ObstacleUn" lid a pushed block's probe meets: blocks stay out of holes and lava.</summary>
        private void NoBlocks(Vector3 pos, string name)
        {
            var go = new GameObject(name, geometry) { Tag = LevelTags.ObstacleUn, Layer = kit.groundLayer };
            go.Transform.Position = pos;
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(2.4f, 0.3f, 2.4f);
            box.Center = new Vector3(0f, -0.13f, 0f);
        }

        // ------------------------------------------------------------ pieces

        private float OpenYaw(Cell c)
        {
            foreach (var d in new[] { Direction.South, Direction.East, Direction.West, Direction.North })
            {
                var n = c.Step(d);
                if (m.GroundAt(n) is Ground.Floor or Ground.Hole) return d.Yaw();
            }
            return 0f;
        }

        /// <summary>An arch seen edge-on is a thin post: the exit opens north or south, whichever is nearer its open side.</summary>
        private static float FacingCamera(float yaw)
        {
            float a = ((yaw % 360f) + 360f) % 360f;
            return a > 90f && a < 270f ? 180f : 0f;
        }

        /// <summary>Bars across the passage: turned a quarter when the walls stand north and south of it.</summary>
        private float DoorYaw(Cell c)
        {
            bool ns = m.GroundAt(c.Step(Direction.North)) == Ground.Wall && m.GroundAt(c.Step(Direction.South)) == Ground.Wall;
            bool ew = m.GroundAt(c.Step(Direction.East)) == Ground.Wall && m.GroundAt(c.Step(Direction.West)) == Ground.Wall;
            return ns && !ew ? 90f : 0f;
        }

        private void MakeToggled(LevelPiece p)
        {
            var d = p.Declaration!;
            var pos = At(p.Cell);
            switch (p.Kind)
            {
                case PieceKind.Door:
                    made[p] = LevelPieces.GateBars(kit, pos, pieces, present: !d.StartsToggled, yaw: DoorYaw(p.Cell), name: p.Name);
                    break;
                case PieceKind.Bridge:
                    made[p] = LevelPieces.Bridge(kit, pos, pieces, present: d.StartsToggled, name: p.Name);
                    break;
                case PieceKind.Lamp:
                    made[p] = Lamp(pos, d.StartsToggled, p.Name);
                    break;
            }
        }

        private void MakeFixed(LevelPiece p)
        {
            var pos = At(p.Cell);
            var d = p.Declaration;
            switch (p.Kind)
            {
                case PieceKind.Exit:
                    made[p] = m.SeasonEnd
                        ? LevelPieces.SeasonExit(kit, pos, FacingCamera(OpenYaw(p.Cell)), pieces, p.Name)
                        : LevelPieces.Exit(kit, pos, FacingCamera(OpenYaw(p.Cell)), pieces, p.Name);
                    break;
                case PieceKind.Thorns:
                    made[p] = LevelPieces.Thorns(kit, pos, m.ThornsDamage, pieces, p.Name);
                    break;
                case PieceKind.Deadly:
                    made[p] = LevelPieces.DeathPool(kit, pos, DeathTrigger, pieces, p.Name);
                    NoBlocks(pos, p.Name + " Edge");
                    break;
                case PieceKind.Staff:
                    made[p] = StaffPickup(pos, p.Name);
                    break;
                case PieceKind.Teleport:
                    var map = (TeleportPlayer.Map)d!.SectorShift;
                    made[p] = LevelPieces.Teleporter(kit, pos, At(d.Landing), map, pieces, p.Name);
                    break;
                case PieceKind.Sign:
                    made[p] = LevelPieces.Talker(kit, pos, string.Join(Speakable.LINE_SEPARATOR, d!.Lines), d.TextsToRemove.ToArray(), d.Facing.Yaw(), pieces, p.Name);
                    break;
                case PieceKind.Turnstile:
                    made[p] = Turnstile(p);
                    break;
                case PieceKind.Spawner:
                    made[p] = Spawner(p);
                    break;
            }
        }

        private void MakeRestorable(LevelPiece p)
        {
            var pos = At(p.Cell);
            var d = p.Declaration;
            var area = areas[p.Sector];
            switch (p.Kind)
            {
                case PieceKind.Block:
                    made[p] = LevelPieces.Block(kit, pos, area, p.Name, SymbolFor(p.Name));
                    break;
                case PieceKind.RailBlock:
                    made[p] = LevelPieces.RailBlock(kit, pos, area, p.Name, SymbolFor(p.Name));
                    break;
                case PieceKind.Switch:
                    made[p] = LevelPieces.Switch(kit, pos, Linked(d!.Toggles), area, p.Name);
                    break;
                case PieceKind.Secret:
                    made[p] = LevelPieces.Secret(kit, pos, area, p.Name);
                    break;
                case PieceKind.Plate:
                    made[p] = d!.KeyWord is { } key
                        ? LevelPieces.TypedPlate(kit, pos, key, Linked(d.Toggles), symbolOfKey[key], area, p.Name)
                        : LevelPieces.Plate(kit, pos, Linked(d.Toggles), area, p.Name);
                    break;
                case PieceKind.Delayed:
                    // One volume over all the nodes of the delayed switch, made for its first node.
                    if (d!.Pieces[0] != p) break;
                    var first = d.Pieces[0].Cell;
                    var last = d.Pieces[^1].Cell;
                    var centre = (At(first) + At(last)) / 2f;
                    var size = new Vector3((last.Col - first.Col + 1) * m.NodeDiameter - 0.6f, 2f, (last.Row - first.Row + 1) * m.NodeDiameter - 0.6f);
                    var trigger = LevelPieces.DelayedSwitch(kit, centre, Linked(d.Toggles), d.Delay, d.Once, size, area, $"Delayed {d.Id}");
                    foreach (var q in d.Pieces) made[q] = trigger;
                    break;
                case PieceKind.Trap:
                    made[p] = LevelPieces.ShootingTrap(kit, pos, d!.Facing.Yaw(), d.Every, d.PoolSize, area, p.Name);
                    break;
                case PieceKind.Obstacle:
                    // Not restorable itself: its sector's respawner puts it back.
                    made[p] = LevelPieces.Obstacle(kit, pos, holdsNode: true, pieces, p.Name);
                    break;
                case PieceKind.Trigger:
                {
                    if (d!.Pieces[0] != p) break;
                    var (centre2, size2) = Span(d);
                    var woken = d.Wakes.SelectMany(w => Woken(w.Pieces[0])).ToArray();
                    // A boss woken twice would run two scripts at once: its trigger works once until restored.
                    bool once = d.Once || d.Wakes.Exists(w => w.Kind == PieceKind.Boss);
                    var wake = LevelPieces.EventTrigger(kit, centre2, woken, once, size2, area, $"Trigger {d.Id}");
                    foreach (var q in d.Pieces) made[q] = wake;
                    break;
                }
            }
        }

        /// <summary>One volume over the rectangle of an object's nodes.</summary>
        private (Vector3 centre, Vector3 size) Span(LevelObject d)
        {
            var first = d.Pieces[0].Cell;
            var last = d.Pieces[^1].Cell;
            var centre = (At(first) + At(last)) / 2f;
            var size = new Vector3((last.Col - first.Col + 1) * m.NodeDiameter - 0.6f, 2f, (last.Row - first.Row + 1) * m.NodeDiameter - 0.6f);
            return (centre, size);
        }

        private readonly Dictionary<LevelPiece, (EnemyHealth health, DeathRelay relay)> enemies = new();

        private static EnemyKind KindOf(PieceKind k) => k switch
        {
            PieceKind.Walker => EnemyKind.Walker,
            PieceKind.Archer => EnemyKind.Archer,
            PieceKind.Caster => EnemyKind.Caster,
            _ => EnemyKind.Turret,
        };

        /// <summary>
        /// The enemies, from the game's templates with the file's numbers, each with a relay that passes its death on
        /// (to the staff it drops, to its group). They stand among the pieces; their sector's respawner brings them back.
        /// </summary>
        private void MakeEnemies()
        {
            foreach (var p in m.Pieces)
            {
                if (!LevelResolver.IsEnemy(p.Kind)) continue;
                var d = p.Declaration!;
                var go = EnemyTemplates.Create(KindOf(p.Kind), new EnemySettings
                {
                    position = At(p.Cell),
                    yaw = d.Facing.Yaw(),
                    parent = pieces,
                    name = p.Name,
                    maxHP = d.Hp,
                    damage = d.Damage,
                    reflexDelay = d.Reflex,
                    attackDistance = d.Reach,
                    movementSpeed = d.Speed,
                    sightRange = d.Sight,
                    specialShots = d.Shots,
                    sounds = sounds,
                    shadow = kit.shadow,
                });
                made[p] = go;
                var relay = go.AddComponent<DeathRelay>();
                relay.health = go.GetComponent<EnemyHealth>()!;
                if (d.DropsStaff)
                {
                    var loot = StaffPickup(At(p.Cell), $"{p.Name} Staff");
                    loot.SetActive(false);
                    var drop = new GameObject("Drop", go.Transform).AddComponent<OnDeathDrop>();
                    drop.loot = loot;
                    relay.drops = [drop];
                }
                enemies[p] = (relay.health, relay);
            }
            foreach (var g in m.Objects)
            {
                if (g.Kind != PieceKind.Group) continue;
                var holder = new GameObject($"Group {g.Id}", areas[g.ExplicitSector!.Value]);
                var objective = holder.AddComponent<ObjectiveActivateOnDeath>();
                objective.objects = Linked(g.Toggles);
                var group = holder.AddComponent<EnemyGroup>();
                group.objective = objective;
                group.members = g.Members.Select(p => enemies[p].relay).ToArray();
                foreach (var r in group.members) r.group = group;
            }
        }

        /// <summary>
        /// Per sector: the respawner of its enemies (first: the rest counts on them being back), the relays of its
        /// enemies in no group, the respawner of its obstacles, then its cleanups (leftovers go last).
        /// </summary>
        private void MakeRespawners()
        {
            for (int sector = 0; sector < areas.Length; sector++)
            {
                var here = enemies.Where(e => e.Key.Sector == sector).OrderBy(e => e.Key.Index).ToList();
                if (here.Count == 0) continue;
                var mobs = new GameObject($"Respawn enemies {sector}", areas[sector]).AddComponent<RespawnMobs>();
                mobs.health = here.Select(e => e.Value.health).ToArray();
                mobs.Transform.SetAsFirstSibling();
                var loose = here.Where(e => e.Key.Declaration!.Group is null).Select(e => e.Value.relay).ToArray();
                if (loose.Length > 0)
                {
                    var fallen = new GameObject($"Fallen {sector}", areas[sector]).AddComponent<EnemyGroup>();
                    fallen.members = loose;
                    foreach (var r in loose) r.group = fallen;
                }
            }
            for (int sector = 0; sector < areas.Length; sector++)
            {
                var obstacles = m.Pieces.Where(p => p.Kind == PieceKind.Obstacle && p.Sector == sector)
                    .Select(p => made[p].GetComponent<ObstacleHealth>()!).ToArray();
                if (obstacles.Length > 0)
                    new GameObject($"Respawn obstacles {sector}", areas[sector]).AddComponent<RespawnObstacles>().healths = obstacles;
            }
            foreach (var o in m.Objects)
                if (o.Kind == PieceKind.Cleanup)
                    LevelPieces.DestroyOnRestore(o.CleanupTag!, areas[o.ExplicitSector!.Value], $"Cleanup {o.Id}");
        }

        /// <summary>What a spawner drops, by the word its description uses.</summary>
        private Template Drop(string word) => word switch
        {
            _ => LevelPieces.FallingRock(kit),
        };

        /// <summary>
        /// A spawner that starts with the level, or, when a trigger wakes it, a stand-in that places a fresh one
        /// at each wake. Neither holds its node.
        /// </summary>
        private GameObject Spawner(LevelPiece p)
        {
            var d = p.Declaration!;
            var pos = At(p.Cell);
            var drop = Drop(d.Drops);
            if (!d.Woken) return LevelPieces.Spawner(kit, pos, drop, d.Count, d.Within, d.Delay, pieces, p.Name);
            var template = new Template(p.Name, () => LevelPieces.Spawner(kit, Vector3.Zero, drop, d.Count, d.Within, d.Delay, null, p.Name));
            var call = new GameObject($"{p.Name} (asleep)", pieces);
            call.Transform.Position = pos;
            call.AddComponent<WakeSpawner>().spawner = template;
            return call;
        }

        private PlateSymbol SymbolFor(string name)
        {
            foreach (var (key, symbol) in symbolOfKey)
                if (name.Contains(key, StringComparison.Ordinal)) return symbol;
            return PlateSymbol.None;
        }

        private GameObject[] Linked(List<LevelPiece> targets)
        {
            var list = new GameObject[targets.Count];
            for (int i = 0; i < targets.Count; i++)
            {
                var target = made[targets[i]];
                // A lamp is switched by its light; the post stays.
                list[i] = targets[i].Kind == PieceKind.Lamp ? target.Transform.Find(LampLightName)!.GameObject : target;
            }
            return list;
        }

        private void MakeRails()
        {
            foreach (var rail in m.Objects)
            {
                if (rail.Kind != PieceKind.Rail) continue;
                var chain = new List<RailChain>();
                for (int i = 0; i < rail.Chain.Count; i++)
                {
                    var cell = rail.Chain[i];
                    var piece = LevelPieces.RailPiece(kit, At(cell), pieces, $"Rail {rail.Id} {i + 1}");
                    chain.Add(piece.GetComponent<RailChain>()!);
                    var on = m.PieceAt(cell);
                    if (on is not null && on.Kind == PieceKind.Rail) made[on] = piece;
                }
                LevelPieces.LinkRails(kit, chain, rail.Loop);
            }
        }

        private void MakeGates()
        {
            foreach (var gate in m.Objects)
            {
                var triggers = gate.Plates.Select(p => made[p]).ToArray();
                if (gate.Kind == PieceKind.Gate)
                    LevelPieces.AllPlatesGate(Linked(gate.Toggles), triggers, pieces, $"Gate {gate.Id}");
                else if (gate.Kind == PieceKind.Counter)
                    LevelPieces.CountingGate(Linked(gate.Toggles), triggers, pieces, $"Counter {gate.Id}");
            }
        }

        // ------------------------------------------------------------ pieces of this level's own

        public const string LampLightName = "Light";

        /// <summary>A lantern on a post (solid, blocks its node); its light is what gates and switches show and hide.</summary>
        private GameObject Lamp(Vector3 pos, bool lit, string name)
        {
            var go = new GameObject(name, pieces) { Layer = kit.solidLayer };
            go.Transform.Position = pos;
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.2f, 2.6f, 1.2f);
            box.Center = new Vector3(0f, 1.3f, 0f);
            Part(go.Transform, "Base", PrimitiveShape.Cylinder, LevelPalette.Plinth, new Vector3(0f, 0.15f, 0f), new Vector3(1.1f, 0.3f, 1.1f));
            Part(go.Transform, "Post", PrimitiveShape.Cylinder, LevelPalette.Iron, new Vector3(0f, 1.2f, 0f), new Vector3(0.22f, 2f, 0.22f));
            Part(go.Transform, "Cage", PrimitiveShape.Cube, LevelPalette.Iron, new Vector3(0f, 2.35f, 0f), new Vector3(0.8f, 0.08f, 0.8f));
            Part(go.Transform, "Glass", PrimitiveShape.Sphere, new Color(0.55f, 0.58f, 0.6f), new Vector3(0f, 2.7f, 0f), new Vector3(0.62f, 0.62f, 0.62f));
            var light = new GameObject(LampLightName, go.Transform);
            var glow = Part(light.Transform, "Flame", PrimitiveShape.Sphere, LevelPalette.LampOn, new Vector3(0f, 2.7f, 0f), new Vector3(0.72f, 0.72f, 0.72f));
            glow.SharedMaterial = kit.Material(LevelPalette.LampOn, LevelPalette.LampOn * 0.8f);
            Part(light.Transform, "Halo", PrimitiveShape.Torus, LevelPalette.LampOn, new Vector3(0f, 3.25f, 0f), new Vector3(0.7f, 0.4f, 0.7f)).CastShadows = false;
            if (!lit) light.SetActive(false);
            return go;
        }

        /// <summary>The staff on a stone stand; the player takes it by stepping onto its node.</summary>
        private GameObject StaffPickup(Vector3 pos, string name)
        {
            var go = new GameObject(name, pieces) { Layer = kit.volumeLayer };
            go.Transform.Position = pos;
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1.8f, 2f, 1.8f);
            box.Center = new Vector3(0f, LevelPieces.VOLUME_BASE + 1f, 0f);
            go.AddComponent<Pickupable>().item = new StaffItem();
            Part(go.Transform, "Stand", PrimitiveShape.Cylinder, LevelPalette.Plinth, new Vector3(0f, 0.12f, 0f), new Vector3(1.6f, 0.24f, 1.6f));
            var staff = new GameObject("Staff", go.Transform);
            Part(staff.Transform, "Shaft", PrimitiveShape.Cylinder, PlayerFactory.WoodColor, new Vector3(0f, 1.35f, 0f), new Vector3(0.16f, 2f, 0.16f));
            var gem = Part(staff.Transform, "Gem", PrimitiveShape.Sphere, PlayerFactory.ShotColor, new Vector3(0f, 2.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            gem.SharedMaterial = kit.Material(PlayerFactory.ShotColor, PlayerFactory.ShotColor * 0.7f);
            var spin = staff.AddComponent<SimpleAnimation>();
            spin.Clip = PoseClips.Combine("Float", PoseClips.Spin(3f), PoseClips.Bob(0.2f, 3f));
            spin.PlayAutomatically = true;
            return go;
        }

        /// <summary>A turning pillar with an arm for each direction given; the arms turn with it.</summary>
        private GameObject Turnstile(LevelPiece p)
        {
            var d = p.Declaration!;
            float arm = m.NodeDiameter + 1.2f;
            var go = LevelPieces.TurnPillar(kit, At(p.Cell), d.Arms[0].Yaw(), arm, pieces, p.Name);
            for (int i = 1; i < d.Arms.Count; i++)
            {
                // Further arms as the pillar's own: same build, turned from its first arm.
                var holder = new GameObject("ArmPivot", go.Transform);
                holder.Transform.LocalEulerAngles = new Vector3(0f, d.Arms[i].Yaw() - d.Arms[0].Yaw(), 0f);
                var extra = new GameObject("Arm", holder.Transform) { Tag = LevelTags.Wall, Layer = kit.groundLayer };
                var box = extra.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.3f, 1.8f, arm);
                box.Center = new Vector3(0f, 1.1f, arm / 2f);
                var r = extra.AddComponent<MeshRenderer>();
                r.Shape = PrimitiveShape.Cube;
                r.Offset = LevelPieces.ArmDrawnCentre(arm);
                r.MeshScale = LevelPieces.ArmDrawnSize(arm);
                r.SharedMaterial = kit.Material(LevelPalette.Pillar);
            }
            return go;
        }

        private static int StableSeed(string name)
        {
            uint h = 2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            return (int)(h & 0x7fffffff);
        }

        private MeshRenderer Part(Transform parent, string name, PrimitiveShape shape, Color color, Vector3 offset, Vector3 scale)
        {
            var r = new GameObject(name, parent).AddComponent<MeshRenderer>();
            r.Shape = shape;
            r.Offset = offset;
            r.MeshScale = scale;
            r.SharedMaterial = kit.Material(color);
            return r;
        }
    }
}
