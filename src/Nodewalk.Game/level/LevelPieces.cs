namespace Nodewalk.Game.Level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Contracts;

/// <summary>The symbols that pair a typed plate with the block whose name carries its key word.</summary>
public enum PlateSymbol { None, Circle, Diamond, Cross, Ring }

/// <summary>
/// Builds the level's pieces from primitives, with their components wired. Every factory takes the node
/// centre (at the height the player stands at, on a grid of 3-unit nodes) and, where it matters, the parent:
/// a restorable piece must be a direct child of its sector's area in the sector memory. The pieces are created
/// in the scene being built. Linked objects are passed in; pieces that link to each other (rails) are joined
/// afterwards.
/// <para>
/// Heights: floors end at the node height (y = 0 of the piece); trigger volumes start 0.05 above it, so they
/// never touch the floor, and the low ones (plates, thorns, holes, pools) end at 0.5, below the player's shot.
/// Widths stay inside the 3-unit cell, so nothing touches its neighbours' volumes.
/// </para>
/// </summary>
public static partial class LevelPieces
{
    public const float NODE = 3f;
    /// <summary>Bottom of every trigger volume above the node height.</summary>
    public const float VOLUME_BASE = 0.05f;
    /// <summary>Top of the low trigger volumes.</summary>
    public const float LOW_TOP = 0.5f;

    // ------------------------------------------------------------------ ground and walls

    /// <summary>
    /// A floor tile tagged "Floor" on the ground layer. With <paramref name="present"/> false the tile starts
    /// hidden and an invisible blocker is added beside it (same parent), so the grid's build blocks the gap
    /// until a toggle brings the tile.
    /// </summary>
    public static GameObject Floor(LevelKit kit, Vector3 position, Transform? parent = null, bool present = true, string name = "Floor")
    {
        var go = Root(name, position, parent, LevelTags.Floor, kit.groundLayer);
        Box(go, new Vector3(NODE, 0.5f, NODE), new Vector3(0f, -0.25f, 0f));
        Mesh(kit, go, PrimitiveShape.Cube, IsAlt(position) ? LevelPalette.TileAlt : LevelPalette.Tile,
            new Vector3(0f, -0.25f, 0f), new Vector3(NODE - 0.04f, 0.5f, NODE - 0.04f)).CastShadows = false;
        return Absent(kit, go, present, parent);
    }

    /// <summary>
    /// A wooden bridge tagged "Floor": a floor that mechanisms bring and take away (hidden at start unless
    /// <paramref name="present"/>; then a blocker is added as for <see cref="Floor"/>).
    /// </summary>
    public static GameObject Bridge(LevelKit kit, Vector3 position, Transform? parent = null, bool present = false, string name = "Bridge")
    {
        var go = Root(name, position, parent, LevelTags.Floor, kit.groundLayer);
        Box(go, new Vector3(NODE, 0.5f, NODE), new Vector3(0f, -0.25f, 0f));
        for (int i = 0; i < 5; i++)
            Part(kit, go.Transform, "Plank", PrimitiveShape.Cube, i % 2 == 0 ? LevelPalette.Wood : LevelPalette.WoodLight,
                new Vector3(-1.2f + 0.6f * i, -0.12f, 0f), new Vector3(0.54f, 0.24f, NODE - 0.06f));
        Part(kit, go.Transform, "Beam", PrimitiveShape.Cube, LevelPalette.WoodDark, new Vector3(0f, -0.32f, -1.05f), new Vector3(NODE - 0.1f, 0.2f, 0.3f));
        Part(kit, go.Transform, "Beam", PrimitiveShape.Cube, LevelPalette.WoodDark, new Vector3(0f, -0.32f, 1.05f), new Vector3(NODE - 0.1f, 0.2f, 0.3f));
        return Absent(kit, go, present, parent);
    }

    /// <summary>
    /// A stone wall tagged "Wall" on the solid layer; hidden at start unless <paramref name="present"/>. A dark
    /// foot and band below, a cap that overhangs the body a little, and a lighter inset slab on the cap: the
    /// tops of a run of walls read as laid stones with bevelled edges, not one flat sheet. The stone may be drawn
    /// lower than its collider (<paramref name="drawnHeight"/>), so the camera sees over it.
    /// </summary>
    public static GameObject Wall(LevelKit kit, Vector3 position, Transform? parent = null, bool present = true, float height = 3f, string name = "Wall", float drawnHeight = 0f)
    {
        var go = Root(name, position, parent, LevelTags.Wall, kit.solidLayer);
        Box(go, new Vector3(NODE, height, NODE), new Vector3(0f, height / 2f, 0f));
        if (drawnHeight > 0f) height = drawnHeight;
        Mesh(kit, go, PrimitiveShape.Cube, LevelPalette.Stone, new Vector3(0f, (height - 0.25f) / 2f, 0f), new Vector3(NODE - 0.06f, height - 0.25f, NODE - 0.06f));
        Part(kit, go.Transform, "Foot", PrimitiveShape.Cube, LevelPalette.StoneLine, new Vector3(0f, 0.2f, 0f), new Vector3(NODE - 0.02f, 0.4f, NODE - 0.02f));
        Part(kit, go.Transform, "Band", PrimitiveShape.Cube, LevelPalette.StoneLine, new Vector3(0f, height * 0.45f, 0f), new Vector3(NODE - 0.02f, 0.12f, NODE - 0.02f));
        // The body is wider than the cap: the joints between caps show its stone, never the water below.
        Part(kit, go.Transform, "Cap", PrimitiveShape.Cube, LevelPalette.StoneCap, new Vector3(0f, height - 0.14f, 0f), new Vector3(NODE - 0.1f, 0.28f, NODE - 0.1f));
        Part(kit, go.Transform, "Top", PrimitiveShape.Cube, LevelPalette.StoneTop, new Vector3(0f, height + 0.02f, 0f), new Vector3(NODE - 0.62f, 0.06f, NODE - 0.62f)).CastShadows = false;
        if (!present) go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Iron bars between two beams with a brass emblem, tagged "Wall": the wall that switches, plates and gates
    /// open and close. Hidden at start unless <paramref name="present"/>.
    /// </summary>
    public static GameObject GateBars(LevelKit kit, Vector3 position, Transform? parent = null, bool present = true, float yaw = 0f, string name = "Gate")
    {
        var go = Root(name, position, parent, LevelTags.Wall, kit.solidLayer, yaw);
        Box(go, new Vector3(NODE, NODE, NODE), new Vector3(0f, NODE / 2f, 0f));
        Mesh(kit, go, PrimitiveShape.Cube, LevelPalette.Iron, new Vector3(0f, 2.8f, 0f), new Vector3(NODE, 0.35f, 0.6f));
        Part(kit, go.Transform, "Sill", PrimitiveShape.Cube, LevelPalette.Iron, new Vector3(0f, 0.1f, 0f), new Vector3(NODE, 0.2f, 0.6f));
        for (int i = 0; i < 5; i++)
            Part(kit, go.Transform, "Bar", PrimitiveShape.Cylinder, LevelPalette.Iron, new Vector3(-1.2f + 0.6f * i, 1.45f, 0f), new Vector3(0.2f, 2.5f, 0.2f));
        Part(kit, go.Transform, "Emblem", PrimitiveShape.Cube, LevelPalette.Brass, new Vector3(0f, 2.8f, 0.32f), new Vector3(0.42f, 0.42f, 0.08f), new Vector3(0f, 0f, 45f));
        if (!present) go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Low shrubs tagged "ObstacleUn" on the ground layer: the player walks through them, a pushed block
    /// cannot enter their node.
    /// </summary>
    public static GameObject Shrubs(LevelKit kit, Vector3 position, Transform? parent = null, string name = "Shrubs")
    {
        var go = Root(name, position, parent, LevelTags.ObstacleUn, kit.groundLayer);
        Box(go, new Vector3(2.4f, 0.8f, 2.4f), new Vector3(0f, 0.4f, 0f));
        Mesh(kit, go, PrimitiveShape.Sphere, LevelPalette.Leaf, new Vector3(-0.6f, 0.35f, -0.4f), new Vector3(1.2f, 0.8f, 1.1f));
        Part(kit, go.Transform, "Bush", PrimitiveShape.Sphere, LevelPalette.LeafDark, new Vector3(0.65f, 0.3f, -0.2f), new Vector3(1f, 0.7f, 1f));
        Part(kit, go.Transform, "Bush", PrimitiveShape.Sphere, LevelPalette.Leaf, new Vector3(0.1f, 0.32f, 0.7f), new Vector3(1.1f, 0.75f, 0.9f));
        return go;
    }

    /// <summary>
    /// An invisible box under the node on the solid layer: the grid's build blocks the node (a gap that a
    /// hidden floor will cover). It only matters at the build; afterwards the node is the toggles' business.
    /// </summary>
    public static GameObject NodeBlocker(LevelKit kit, Vector3 position, Transform? parent = null, string name = "Gap")
    {
        var go = Root(name, position, parent, "Untagged", kit.solidLayer);
        Box(go, new Vector3(2.4f, 0.3f, 2.4f), new Vector3(0f, -0.6f, 0f));
        return go;
    }

    // ------------------------------------------------------------------ blocks and rails

    /// <summary>
    /// A wooden crate with dark corner posts and rim and a blob shadow (<see cref="Pushable"/>) on the solid layer, so the grid's
    /// build blocks its node. Its sounds are "push" and "push_refused". A block meant for a typed plate has the
    /// plate's key word in <paramref name="name"/> and shows the plate's <paramref name="symbol"/> on its top.
    /// </summary>
    /// <summary>How high a crate is drawn (its collider stands taller).</summary>
    public const float BlockTop = 1.9f;

    public static GameObject Block(LevelKit kit, Vector3 position, Transform? parent = null, string name = "Block", PlateSymbol symbol = PlateSymbol.None)
    {
        var go = Root(name, position, parent, "Untagged", kit.solidLayer);
        Box(go, new Vector3(2.5f, 2.4f, 2.5f), new Vector3(0f, 1.25f, 0f));
        var block = go.AddComponent<Pushable>();
        block.pushPlayer = Sound(go, kit.sounds.push);
        block.errorPlayer = Sound(go, kit.sounds.refused);

        var crate = new GameObject("Crate", go.Transform);
        // Drawn lower than its collider and wider than tall: the node behind it stays in the camera's sight.
        Mesh(kit, crate, PrimitiveShape.Cube, LevelPalette.Wood, new Vector3(0f, 0.97f, 0f), new Vector3(2.3f, 1.74f, 2.3f));
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                Part(kit, crate.Transform, "Post", PrimitiveShape.Cube, LevelPalette.WoodDark, new Vector3(1.1f * sx, 0.96f, 1.1f * sz), new Vector3(0.34f, 1.86f, 0.34f));
        for (int s = -1; s <= 1; s += 2)
        {
            Part(kit, crate.Transform, "Rim", PrimitiveShape.Cube, LevelPalette.WoodDark, new Vector3(0f, 1.74f, 1.1f * s), new Vector3(2.5f, 0.3f, 0.34f));
            Part(kit, crate.Transform, "Rim", PrimitiveShape.Cube, LevelPalette.WoodDark, new Vector3(1.1f * s, 1.74f, 0f), new Vector3(0.34f, 0.3f, 2.5f));
            // A diagonal plank on two faces: the crate's bevelled, nailed-together look.
            Part(kit, crate.Transform, "Brace", PrimitiveShape.Cube, LevelPalette.WoodDark, new Vector3(0f, 0.95f, 1.16f * s), new Vector3(0.28f, 2.3f, 0.06f), new Vector3(0f, 0f, 53f * s));
        }
        Symbol(kit, crate.Transform, symbol, new Vector3(0f, 1.91f, 0f), 1.3f);
        BlobShadow(kit, go.Transform, 3.1f);
        return go;
    }

    /// <summary>
    /// One rail piece (<see cref="RailChain"/>) on the ground layer, exactly at the node centre: the rail block
    /// compares the player's position with it. Join the pieces with <see cref="LinkRails"/>, which also lays
    /// the track towards each neighbour.
    /// </summary>
    public static GameObject RailPiece(LevelKit kit, Vector3 position, Transform? parent = null, string name = "Rail")
    {
        var go = Root(name, position, parent, "Untagged", kit.groundLayer);
        Box(go, new Vector3(2.8f, 0.1f, 2.8f), new Vector3(0f, -0.03f, 0f));
        go.AddComponent<RailChain>();
        return go;
    }

    /// <summary>
    /// Links the pieces in order (each one's <c>previous</c> and <c>next</c>; the ends stay open unless
    /// <paramref name="closed"/>) and lays the track: a half length of rails and a sleeper from each piece
    /// towards each neighbour, and a red buffer at an open end. Neighbours should be one node apart.
    /// </summary>
    public static void LinkRails(LevelKit kit, IReadOnlyList<RailChain> chain, bool closed = false)
    {
        int n = chain.Count;
        for (int i = 0; i < n; i++)
        {
            var piece = chain[i];
            piece.previous = i > 0 ? chain[i - 1] : closed && n > 2 ? chain[n - 1] : null;
            piece.next = i < n - 1 ? chain[i + 1] : closed && n > 2 ? chain[0] : null;
        }
        foreach (var piece in chain)
        {
            var centre = piece.GameObject;
            Part(kit, centre.Transform, "Sleeper", PrimitiveShape.Cube, LevelPalette.Sleeper, new Vector3(0f, 0.03f, 0f), new Vector3(1.6f, 0.08f, 0.34f)).CastShadows = false;
            if (piece.next is not null) Track(kit, piece, piece.next.Position);
            if (piece.previous is not null) Track(kit, piece, piece.previous.Position);
            var only = piece.next ?? piece.previous;
            if (only is not null && (piece.next is null || piece.previous is null))
            {
                var away = piece.Position + (piece.Position - only.Position);
                var end = Towards(centre.Transform, "End", piece.Position, away);
                Part(kit, end, "Buffer", PrimitiveShape.Cube, LevelPalette.Bumper, new Vector3(0f, 0.3f, 1.1f), new Vector3(1.5f, 0.5f, 0.3f));
            }
        }
    }

    /// <summary>
    /// An indigo cart on four wheels (<see cref="PushableOnRails"/>) on the solid layer; place it on a rail piece.
    /// Its sounds are those of the crate. A key word in its name and a <paramref name="symbol"/> work as for
    /// <see cref="Block"/>.
    /// </summary>
    public static GameObject RailBlock(LevelKit kit, Vector3 position, Transform? parent = null, string name = "RailBlock", PlateSymbol symbol = PlateSymbol.None)
    {
        var go = Root(name, position, parent, "Untagged", kit.solidLayer);
        Box(go, new Vector3(2.4f, 2.1f, 2.4f), new Vector3(0f, 1.3f, 0f));
        var block = go.AddComponent<PushableOnRails>();
        block.pushPlayer = Sound(go, kit.sounds.push);
        block.errorPlayer = Sound(go, kit.sounds.refused);

        var cart = new GameObject("Cart", go.Transform);
        Mesh(kit, cart, PrimitiveShape.Cube, LevelPalette.Rubber, new Vector3(0f, 0.55f, 0f), new Vector3(2.5f, 0.3f, 2.4f));
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                Part(kit, cart.Transform, "Wheel", PrimitiveShape.Cylinder, LevelPalette.Rubber, new Vector3(1.1f * sx, 0.4f, 0.75f * sz), new Vector3(0.74f, 0.24f, 0.74f), new Vector3(0f, 0f, 90f));
        // A low body, so the node behind the cart stays in the camera's sight.
        Part(kit, cart.Transform, "Body", PrimitiveShape.Cube, LevelPalette.Cart, new Vector3(0f, 1.26f, 0f), new Vector3(1.9f, 1.02f, 2.2f));
        Part(kit, cart.Transform, "Trim", PrimitiveShape.Cube, LevelPalette.CartTrim, new Vector3(0f, 1.82f, 0f), new Vector3(2.04f, 0.16f, 2.34f));
        Part(kit, cart.Transform, "Band", PrimitiveShape.Cube, LevelPalette.CartTrim, new Vector3(0f, 1.12f, 0f), new Vector3(1.96f, 0.12f, 2.26f));
        Symbol(kit, cart.Transform, symbol, new Vector3(0f, 1.93f, 0f), 1.2f);
        BlobShadow(kit, go.Transform, 3f);
        return go;
    }

    // ------------------------------------------------------------------ switches, turnables, plates, gates

    /// <summary>
    /// A lever on a stone plinth (<see cref="Switchable"/>) toggling <paramref name="linked"/>. One trigger box
    /// on the solid layer serves as its body (the grid blocks its node, the use ray finds it) and as the volume
    /// shots flip it through; a second collider would report each shot twice and flip it back. When on it faces
    /// the other way, so the lever leans the other way and its green lamp moves to the back. Sound "switch".
    /// </summary>
    public static GameObject Switch(LevelKit kit, Vector3 position, GameObject[] linked, Transform? parent = null, string name = "Switch")
    {
        var go = Root(name, position, parent, "Untagged", kit.solidLayer);
        var box = Box(go, new Vector3(2.2f, 2.2f, 2.2f), new Vector3(0f, VOLUME_BASE + 1.1f, 0f));
        box.IsTrigger = true;
        Sound(go, kit.sounds.flip);
        go.AddComponent<Switchable>().obj = linked;

        Mesh(kit, go, PrimitiveShape.Cube, LevelPalette.Plinth, new Vector3(0f, 0.3f, 0f), new Vector3(1.8f, 0.6f, 1.4f));
        Part(kit, go.Transform, "Slot", PrimitiveShape.Cube, LevelPalette.Iron, new Vector3(0f, 0.62f, 0f), new Vector3(0.4f, 0.06f, 1f));
        Part(kit, go.Transform, "Lamp", PrimitiveShape.Sphere, LevelPalette.LampOn, new Vector3(0.65f, 0.62f, 0.45f), new Vector3(0.3f, 0.2f, 0.3f), glow: LevelPalette.LampOn * 0.6f);
        var lever = new GameObject("Lever", go.Transform);
        lever.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        lever.Transform.LocalEulerAngles = new Vector3(35f, 0f, 0f);
        Part(kit, lever.Transform, "Handle", PrimitiveShape.Cylinder, LevelPalette.Steel, new Vector3(0f, 0.7f, 0f), new Vector3(0.18f, 1.4f, 0.18f));
        Part(kit, lever.Transform, "Knob", PrimitiveShape.Sphere, LevelPalette.Knob, new Vector3(0f, 1.45f, 0f), new Vector3(0.46f, 0.46f, 0.46f));
        return go;
    }

    /// <summary>
    /// A purple pillar with a white arrow on top (<see cref="Turnable"/>), on the solid layer, turned to
    /// <paramref name="yaw"/> degrees; the arrow shows its facing. With <paramref name="armLength"/> above 0 a
    /// thin arm tagged "Wall" (ground layer, so the grid's build ignores it) reaches that far along its facing
    /// and turns with it: it stops the player's steps through the player's wall probe, not on the grid.
    /// </summary>
    public static Vector3 ArmDrawnCentre(float armLength) => new(0f, 0.95f, armLength / 2f);
    public static Vector3 ArmDrawnSize(float armLength) => new(0.3f, 1.5f, armLength);

    public static GameObject TurnPillar(LevelKit kit, Vector3 position, float yaw = 0f, float armLength = 0f, Transform? parent = null, string name = "Turnable")
    {
        var go = Root(name, position, parent, "Untagged", kit.solidLayer, yaw);
        Box(go, new Vector3(1.6f, 2.6f, 1.6f), new Vector3(0f, 1.3f, 0f));
        go.AddComponent<Turnable>();
        Mesh(kit, go, PrimitiveShape.Cylinder, LevelPalette.PillarDark, new Vector3(0f, 0.15f, 0f), new Vector3(1.7f, 0.3f, 1.7f));
        Part(kit, go.Transform, "Pillar", PrimitiveShape.Cylinder, LevelPalette.Pillar, new Vector3(0f, 1.3f, 0f), new Vector3(1.2f, 2f, 1.2f));
        Part(kit, go.Transform, "Cap", PrimitiveShape.Cylinder, LevelPalette.PillarDark, new Vector3(0f, 2.4f, 0f), new Vector3(1.5f, 0.2f, 1.5f));
        Part(kit, go.Transform, "ArrowShaft", PrimitiveShape.Cube, LevelPalette.Arrow, new Vector3(0f, 2.56f, -0.2f), new Vector3(0.3f, 0.12f, 0.8f));
        Part(kit, go.Transform, "ArrowHead", PrimitiveShape.Pyramid, LevelPalette.Arrow, new Vector3(0f, 2.56f, 0.45f), new Vector3(0.8f, 0.6f, 0.12f), new Vector3(90f, 0f, 0f));
        if (armLength > 0f)
        {
            var arm = new GameObject("Arm", go.Transform) { Tag = LevelTags.Wall, Layer = kit.groundLayer };
            Box(arm, new Vector3(0.3f, 1.8f, armLength), new Vector3(0f, 1.1f, armLength / 2f));
            // Drawn lower than its collider: the camera sees over the arm's tip to the node beyond it.
            Mesh(kit, arm, PrimitiveShape.Cube, LevelPalette.Pillar, ArmDrawnCentre(armLength), ArmDrawnSize(armLength));
        }
        return go;
    }

    /// <summary>
    /// A pressure plate (<see cref="PressurePlate"/>): a round amber pad in a raised grey rim that sinks while
    /// pressed; toggles <paramref name="linked"/>. Ground layer, volume from 0.05 to 0.5 above the node. Sound "plate".
    /// </summary>
    public static GameObject Plate(LevelKit kit, Vector3 position, GameObject[] linked, Transform? parent = null, string name = "Plate")
    {
        var go = PlateFrame(kit, position, parent, name, LevelPalette.PlatePad, PlateSymbol.None);
        Sound(go, kit.sounds.plate);
        go.AddComponent<PressurePlate>().obj = linked;
        go.AddComponent<PlateLook>().pad = go.Transform.Find("Pad")!.GameObject.GetComponent<SimpleAnimation>()!;
        return go;
    }

    /// <summary>
    /// A typed plate (<see cref="PressurePlateTyped"/>): a teal pad carrying <paramref name="symbol"/>, pressed
    /// only by the player and by objects whose name contains <paramref name="keyWord"/> (give the matching block
    /// the same symbol). Silent.
    /// </summary>
    public static GameObject TypedPlate(LevelKit kit, Vector3 position, string keyWord, GameObject[] linked, PlateSymbol symbol = PlateSymbol.Diamond, Transform? parent = null, string name = "TypedPlate")
    {
        var go = PlateFrame(kit, position, parent, name, LevelPalette.TypedPad, symbol == PlateSymbol.None ? PlateSymbol.Diamond : symbol);
        var plate = go.AddComponent<PressurePlateTyped>();
        plate.obj = linked;
        plate.keyWord = keyWord;
        go.AddComponent<PlateLook>().pad = go.Transform.Find("Pad")!.GameObject.GetComponent<SimpleAnimation>()!;
        return go;
    }

    /// <summary>The all-plates gate (<see cref="PressureMultiplyTriggers"/>); <paramref name="triggers"/> are plate objects.</summary>
    public static GameObject AllPlatesGate(GameObject[] usableObjects, GameObject[] triggers, Transform? parent = null, string name = "AllPlatesGate")
    {
        var go = new GameObject(name, parent);
        var gate = go.AddComponent<PressureMultiplyTriggers>();
        gate.usableObjects = usableObjects;
        gate.triggers = triggers;
        return go;
    }

    /// <summary>The counting gate (<see cref="RandomMultiplyTrigger"/>): at least as many objects as plates.</summary>
    public static GameObject CountingGate(GameObject[] activableObjects, GameObject[] triggers, Transform? parent = null, string name = "CountingGate")
    {
        var go = new GameObject(name, parent);
        var gate = go.AddComponent<RandomMultiplyTrigger>();
        gate.activableObjects = activableObjects;
        gate.triggers = triggers;
        return go;
    }

    // ------------------------------------------------------------------ exits, secrets, teleporters

    /// <summary>
    /// The level exit (<see cref="EventLevelEnd"/>): a white stone gate facing <paramref name="yaw"/> with a spinning
    /// green portal ring, a glowing floor and a beacon; its volume fills the node.
    /// </summary>
    public static GameObject Exit(LevelKit kit, Vector3 position, float yaw = 0f, Transform? parent = null, string name = "Exit")
    {
        var go = ArchVolume(kit, position, yaw, parent, name, LevelPalette.Arch);
        go.AddComponent<EventLevelEnd>();
        return go;
    }

    /// <summary>The season's last exit (<see cref="EndSeasonEvent"/>): a golden gate crowned by a spinning, sparkling gem.</summary>
    public static GameObject SeasonExit(LevelKit kit, Vector3 position, float yaw = 0f, Transform? parent = null, string name = "SeasonExit")
    {
        var go = ArchVolume(kit, position, yaw, parent, name, LevelPalette.SeasonArch);
        go.AddComponent<EndSeasonEvent>();
        var crown = new GameObject("Crown", go.Transform);
        Gem(kit, crown.Transform, 3.9f, 0.9f);
        Spinning(crown, 3f, 0.15f);
        Glint(kit, go.Transform, new Vector3(-0.25f, 4.2f, -0.2f), 0.8f, 3f);
        return go;
    }

    /// <summary>
    /// A secret (<see cref="Collectable"/>): a golden cut gem that spins, floats and sparkles (child 0, the part
    /// hidden when taken) in a box volume on the volume layer. Sound "secret"; a sparkle on pick-up unless <paramref name="sparkle"/> is false.
    /// </summary>
    public static GameObject Secret(LevelKit kit, Vector3 position, Transform? parent = null, string name = "Secret", bool sparkle = true)
    {
        var go = Root(name, position, parent, "Untagged", kit.volumeLayer);
        Volume(kit, go, new Vector3(1.8f, 2f, 1.8f));
        Sound(go, kit.sounds.secret);
        var secret = go.AddComponent<Collectable>();
        if (sparkle) secret.vfx = SecretSparkle();
        var gem = new GameObject("Gem", go.Transform);
        gem.Transform.SetAsFirstSibling();
        var stone = new GameObject("Stone", gem.Transform);
        Gem(kit, stone.Transform, 1.25f, 1.35f);
        Part(kit, stone.Transform, "Halo", PrimitiveShape.Torus, LevelPalette.GemDeep, new Vector3(0f, 1.25f, 0f), new Vector3(1.8f, 0.4f, 1.8f), glow: LevelPalette.GemGlow).CastShadows = false;
        Spinning(stone, 2.4f, 0.2f);
        Glint(kit, gem.Transform, new Vector3(-0.35f, 1.75f, -0.2f), 1f, 2.4f);
        return go;
    }

    /// <summary>The secret's pick-up effect: a short burst of golden sparks in every direction.</summary>
    public static Template SecretSparkle() => new("SecretSparkle", () =>
    {
        var go = new GameObject("SecretSparkle");
        var p = go.AddComponent<ParticleSystem>();
        p.Loop = false;
        p.Duration = 0.5f;
        p.RateOverTime = 0f;
        p.BurstCount = 24;
        p.BurstTime = 0f;
        p.StartLifetime = 0.8f;
        p.LifetimeVariation = 0.3f;
        p.StartSpeed = 4f;
        p.SpeedVariation = 0.4f;
        p.StartSize = 0.3f;
        p.EndSizeFactor = 0.2f;
        p.StartColor = LevelPalette.Gem;
        p.EndColor = LevelPalette.Gem.WithAlpha(0f);
        p.GravityModifier = 0.4f;
        p.Shape = ParticleShape.Sphere;
        p.ShapeRadius = 0.4f;
        p.SpreadAngle = 180f;
        go.Transform.Position = new Vector3(0f, 1.2f, 0f);
        return go;
    });

    /// <summary>
    /// A teleporter pad (<see cref="TeleportPlayer"/>): a glowing violet ring on a dark disc with a floating
    /// ring above it. Carries the player to <paramref name="destination"/> (a node centre) and moves the view
    /// as <paramref name="map"/> says. Sound "teleport".
    /// </summary>
    public static GameObject Teleporter(LevelKit kit, Vector3 position, Vector3 destination, TeleportPlayer.Map map, Transform? parent = null, string name = "Teleporter")
    {
        var go = Root(name, position, parent, "Untagged", kit.volumeLayer);
        Volume(kit, go, new Vector3(2f, 2f, 2f));
        Sound(go, kit.sounds.teleport);
        var teleport = go.AddComponent<TeleportPlayer>();
        teleport.position = destination;
        teleport.map = map;
        Mesh(kit, go, PrimitiveShape.Cylinder, LevelPalette.PadBase, new Vector3(0f, 0.06f, 0f), new Vector3(2.7f, 0.12f, 2.7f)).CastShadows = false;
        Part(kit, go.Transform, "Ring", PrimitiveShape.Torus, LevelPalette.Warp, new Vector3(0f, 0.14f, 0f), new Vector3(2.5f, 0.5f, 2.5f), glow: LevelPalette.WarpGlow).CastShadows = false;
        Part(kit, go.Transform, "Core", PrimitiveShape.Cylinder, LevelPalette.Warp.WithAlpha(0.8f), new Vector3(0f, 0.15f, 0f), new Vector3(1.7f, 0.04f, 1.7f), glow: LevelPalette.WarpGlow).CastShadows = false;
        var halo = new GameObject("Halo", go.Transform);
        Part(kit, halo.Transform, "Ring", PrimitiveShape.Torus, LevelPalette.Warp, new Vector3(0f, 1.7f, 0f), new Vector3(1.2f, 0.6f, 1.2f), glow: LevelPalette.WarpGlow).CastShadows = false;
        Spinning(halo, 1.6f, 0.25f);
        return go;
    }

    // ------------------------------------------------------------------ hazards

    /// <summary>
    /// Thorns (<see cref="ThornsBehavior"/>): a cluster of steel cones on a dark plate, dealing
    /// <paramref name="damage"/> once per entry. Low volume on the volume layer.
    /// </summary>
    public static GameObject Thorns(LevelKit kit, Vector3 position, int damage, Transform? parent = null, string name = "Thorns")
    {
        var go = Root(name, position, parent, "Untagged", kit.volumeLayer);
        Volume(kit, go, new Vector3(2.4f, LOW_TOP - VOLUME_BASE, 2.4f));
        go.AddComponent<ThornsBehavior>().Damage = damage;
        Mesh(kit, go, PrimitiveShape.Cube, LevelPalette.ThornBase, new Vector3(0f, 0.05f, 0f), new Vector3(2.7f, 0.1f, 2.7f)).CastShadows = false;
        Part(kit, go.Transform, "Thorn", PrimitiveShape.Cone, LevelPalette.Thorn, new Vector3(0f, 0.55f, 0f), new Vector3(0.6f, 0.9f, 0.6f));
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                Part(kit, go.Transform, "Thorn", PrimitiveShape.Cone, LevelPalette.Thorn, new Vector3(0.8f * sx, 0.5f, 0.8f * sz), new Vector3(0.55f, 0.8f, 0.55f));
        for (int s = -1; s <= 1; s += 2)
        {
            Part(kit, go.Transform, "Thorn", PrimitiveShape.Cone, LevelPalette.Thorn, new Vector3(0.8f * s, 0.38f, 0f), new Vector3(0.4f, 0.56f, 0.4f));
            Part(kit, go.Transform, "Thorn", PrimitiveShape.Cone, LevelPalette.Thorn, new Vector3(0f, 0.38f, 0.8f * s), new Vector3(0.4f, 0.56f, 0.4f));
        }
        return go;
    }

    /// <summary>The sides of a node, as a hole's open edges.</summary>
    [Flags]
    public enum Sides { None = 0, North = 1, East = 2, South = 4, West = 8, All = 15 }

    /// <summary>
    /// A hole (<see cref="FallDetection"/>): a shaft whose sides step down in terraces that darken with
    /// depth to a black floor; whatever has a health and walks in takes 500 damage. Only the
    /// <paramref name="edges"/> (sides whose neighbour is not a hole) get terraces and a rim, so a run of holes
    /// is one pit. <paramref name="wall"/> is the stone of the terraces (the floor's side by default). Leave the
    /// node without a floor; the node stays walkable, so the player can fall in.
    /// </summary>
    public static GameObject Hole(LevelKit kit, Vector3 position, Transform? parent = null, string name = "Hole", Sides edges = Sides.All, Color? wall = null)
    {
        var go = Root(name, position, parent, "Untagged", kit.volumeLayer);
        Volume(kit, go, new Vector3(2.2f, LOW_TOP - VOLUME_BASE, 2.2f));
        go.AddComponent<FallDetection>();
        Mesh(kit, go, PrimitiveShape.Cube, LevelPalette.Pit, new Vector3(0f, -HoleDepth - 0.1f, 0f), new Vector3(NODE, 0.2f, NODE)).CastShadows = false;
        var stone = wall ?? LevelPalette.TileSide;
        const float h = NODE / 2f;
        for (int side = 0; side < 4; side++)
        {
            var flag = (Sides)(1 << side);
            if ((edges & flag) == 0) continue;
            var (dir, alongX) = flag switch
            {
                Sides.North => (new Vector3(0f, 0f, 1f), true),
                Sides.South => (new Vector3(0f, 0f, -1f), true),
                Sides.East => (new Vector3(1f, 0f, 0f), false),
                _ => (new Vector3(-1f, 0f, 0f), false),
            };
            // Terraces stepping down and in from the edge, each darker: their lit treads show the depth even
            // from a steep camera, where a sheer wall would be seen nearly edge-on.
            for (int b = 0; b < HoleSteps.Length; b++)
            {
                var (inset, top, keep) = HoleSteps[b];
                float height = HoleDepth + top;
                var size = alongX ? new Vector3(NODE, height, inset) : new Vector3(inset, height, NODE);
                var centre = dir * (h - inset / 2f) + new Vector3(0f, top - height / 2f, 0f);
                Part(kit, go.Transform, "Step", PrimitiveShape.Cube, LevelPalette.Darker(stone, keep), centre, size).CastShadows = false;
            }
            var rim = alongX ? new Vector3(NODE, 0.08f, 0.16f) : new Vector3(0.16f, 0.08f, NODE);
            Part(kit, go.Transform, "Rim", PrimitiveShape.Cube, LevelPalette.Darker(stone, 0.9f), dir * (h - 0.06f) + new Vector3(0f, -0.04f, 0f), rim).CastShadows = false;
        }
        return go;
    }

    /// <summary>How far a hole goes down before its black floor (above the water).</summary>
    public const float HoleDepth = 2.1f;

    /// <summary>A hole's terraces from the rim down: how far each reaches in, its tread's height, how much light it keeps.</summary>
    private static readonly (float Inset, float Top, float Keep)[] HoleSteps = { (0.34f, -0.4f, 0.8f), (0.62f, -0.95f, 0.55f), (0.88f, -1.5f, 0.34f) };

    /// <summary>
    /// A fall volume of any size (<see cref="FallDetection"/>), invisible, for the space under or around the
    /// level. <paramref name="centre"/> and <paramref name="size"/> are in world units.
    /// </summary>
    public static GameObject FallZone(LevelKit kit, Vector3 centre, Vector3 size, Transform? parent = null, string name = "FallZone")
    {
        var go = Root(name, centre, parent, "Untagged", kit.volumeLayer);
        kit.ApplyContactRules();
        Box(go, size, Vector3.Zero).IsTrigger = true;
        go.AddComponent<FallDetection>();
        return go;
    }

    /// <summary>
    /// An instant-death pool (<see cref="KillPlayerOnTouch"/>): glowing lava with bubbles in a stone basin.
    /// Whatever enters counts as the player dying, so only the player may reach its low volume: blocks cannot
    /// (the volume layer makes no contacts with the solid layer), shots fly above it; keep enemies away.
    /// <paramref name="animName"/> is the animation trigger set on the one who steps in.
    /// </summary>
    public static GameObject DeathPool(LevelKit kit, Vector3 position, string animName = "", Transform? parent = null, string name = "Lava")
    {
        var go = Root(name, position, parent, "Untagged", kit.volumeLayer);
        Volume(kit, go, new Vector3(2.4f, LOW_TOP - VOLUME_BASE, 2.4f));
        go.AddComponent<KillPlayerOnTouch>().animName = animName;
        Mesh(kit, go, PrimitiveShape.Cube, LevelPalette.Basin, new Vector3(0f, -0.12f, 0f), new Vector3(NODE - 0.05f, 0.25f, NODE - 0.05f)).CastShadows = false;
        Part(kit, go.Transform, "Lava", PrimitiveShape.Cube, LevelPalette.Lava, new Vector3(0f, 0.02f, 0f), new Vector3(2.6f, 0.08f, 2.6f), glow: LevelPalette.LavaGlow).CastShadows = false;
        var bubbles = new GameObject("Bubbles", go.Transform);
        Part(kit, bubbles.Transform, "Bubble", PrimitiveShape.Sphere, LevelPalette.LavaBubble, new Vector3(-0.6f, 0.1f, 0.4f), new Vector3(0.55f, 0.4f, 0.55f), glow: LevelPalette.LavaGlow);
        Part(kit, bubbles.Transform, "Bubble", PrimitiveShape.Sphere, LevelPalette.LavaBubble, new Vector3(0.55f, 0.1f, -0.5f), new Vector3(0.42f, 0.32f, 0.42f), glow: LevelPalette.LavaGlow);
        Part(kit, bubbles.Transform, "Bubble", PrimitiveShape.Sphere, LevelPalette.LavaBubble, new Vector3(0.35f, 0.1f, 0.7f), new Vector3(0.3f, 0.24f, 0.3f), glow: LevelPalette.LavaGlow);
        Part(kit, bubbles.Transform, "Bubble", PrimitiveShape.Sphere, LevelPalette.LavaBubble, new Vector3(-0.3f, 0.1f, -0.75f), new Vector3(0.26f, 0.2f, 0.26f), glow: LevelPalette.LavaGlow);
        var anim = bubbles.AddComponent<SimpleAnimation>();
        anim.Clip = PoseClips.Bob(0.08f, 1.3f);
        anim.PlayAutomatically = true;
        return go;
    }

    // ------------------------------------------------------------------ talking objects and event triggers

    /// <summary>
    /// A signpost that talks (<see cref="Speakable"/>), on the solid layer, turned to <paramref name="yaw"/>,
    /// with a bobbing speech-bubble icon over it. <paramref name="text"/> holds its lines separated by
    /// backslashes; <paramref name="textsToRemove"/> lists the lines shown on the first pass only. Its speech
    /// bubble is a screen canvas of its own (a top-level object, as the talking object shows and hides the
    /// whole top-level object of its text), pinned over the sign and hidden until used. Sound "button".
    /// </summary>
    public static GameObject Talker(LevelKit kit, Vector3 position, string text, int[]? textsToRemove = null, float yaw = 0f, Transform? parent = null, string name = "Sign")
    {
        var go = Root(name, position, parent, "Untagged", kit.solidLayer, yaw);
        Box(go, new Vector3(1.6f, 2.4f, 1.6f), new Vector3(0f, 1.2f, 0f));
        Sound(go, kit.sounds.talk);
        var speaker = go.AddComponent<Speakable>();
        speaker.textsToRemove = textsToRemove ?? [];
        speaker.text = SpeechBubble(name + " Speech", text, position + new Vector3(0f, 4.2f, 0f));

        Mesh(kit, go, PrimitiveShape.Cylinder, LevelPalette.WoodDark, new Vector3(0f, 1f, 0f), new Vector3(0.26f, 2f, 0.26f));
        // Low, board and bubble both, so the camera sees over them to the node behind.
        Part(kit, go.Transform, "Board", PrimitiveShape.Cube, LevelPalette.WoodLight, new Vector3(0f, 1.6f, 0f), new Vector3(1.8f, 0.95f, 0.14f));
        for (int i = 0; i < 3; i++)
            Part(kit, go.Transform, "Line", PrimitiveShape.Cube, LevelPalette.Ink, new Vector3(-0.1f * i, 1.85f - 0.24f * i, 0.08f), new Vector3(1.3f - 0.2f * i, 0.08f, 0.02f)).CastShadows = false;
        // The bubble faces the camera however the sign is turned: turned side on, it would stand deep enough to
        // hide the node behind.
        var icon = new GameObject("Bubble Icon", go.Transform);
        icon.Transform.Rotation = Quaternion.Identity;
        Part(kit, icon.Transform, "Cloud", PrimitiveShape.Sphere, LevelPalette.Bubble, new Vector3(0f, 2.75f, 0f), new Vector3(1.4f, 0.8f, 0.4f));
        Part(kit, icon.Transform, "Tail", PrimitiveShape.Cone, LevelPalette.Bubble, new Vector3(-0.35f, 2.3f, 0f), new Vector3(0.34f, 0.3f, 0.2f), new Vector3(180f, 0f, 0f));
        for (int i = -1; i <= 1; i++)
        {
            Part(kit, icon.Transform, "Dot", PrimitiveShape.Sphere, LevelPalette.BubbleText, new Vector3(0.36f * i, 2.75f, 0.2f), new Vector3(0.2f, 0.2f, 0.08f)).CastShadows = false;
            Part(kit, icon.Transform, "Dot", PrimitiveShape.Sphere, LevelPalette.BubbleText, new Vector3(0.36f * i, 2.75f, -0.2f), new Vector3(0.2f, 0.2f, 0.08f)).CastShadows = false;
        }
        var bob = icon.AddComponent<SimpleAnimation>();
        bob.Clip = PoseClips.Bob(0.15f, 1.4f);
        bob.PlayAutomatically = true;
        return go;
    }

    /// <summary>
    /// An invisible delayed scenery switch (<see cref="EventActiveDeactive"/>): the player entering its volume
    /// (<paramref name="size"/>, default the node) switches <paramref name="switchedObjects"/> after
    /// <paramref name="delay"/> seconds; at least one object, the first one decides the restore.
    /// </summary>
    public static GameObject DelayedSwitch(LevelKit kit, Vector3 position, GameObject[] switchedObjects, float delay, bool isDisposable = true, Vector3? size = null, Transform? parent = null, string name = "DelayedSwitch")
    {
        var go = Root(name, position, parent, "Untagged", kit.volumeLayer);
        Volume(kit, go, size ?? new Vector3(2.4f, 2f, 2.4f));
        var e = go.AddComponent<EventActiveDeactive>();
        e.switchedObjects = switchedObjects;
        e.delay = delay;
        e.isDisposable = isDisposable;
        return go;
    }

    /// <summary>An invisible trigger (<see cref="EventTriggerActivable"/>) waking the bosses and music on <paramref name="activableObjects"/>.</summary>
    public static GameObject EventTrigger(LevelKit kit, Vector3 position, GameObject[] activableObjects, bool isDisposable = true, Vector3? size = null, Transform? parent = null, string name = "EventTrigger")
    {
        var go = Root(name, position, parent, "Untagged", kit.volumeLayer);
        Volume(kit, go, size ?? new Vector3(2.4f, 2f, 2.4f));
        var e = go.AddComponent<EventTriggerActivable>();
        e.activableObjects = activableObjects;
        e.isDisposable = isDisposable;
        return go;
    }

    /// <summary>A restore step (<see cref="EventDestroyAllWithTag"/>) that destroys the active objects tagged <paramref name="tag"/>.</summary>
    public static GameObject DestroyOnRestore(string tag, Transform? parent = null, string name = "Cleanup")
    {
        var go = new GameObject(name, parent);
        go.AddComponent<EventDestroyAllWithTag>().tag = tag;
        return go;
    }

    // ------------------------------------------------------------------ helpers

    private static GameObject Root(string name, Vector3 position, Transform? parent, string tag, int layer, float yaw = 0f)
    {
        var go = new GameObject(name, parent) { Tag = tag, Layer = layer };
        go.Transform.Position = position;
        if (yaw != 0f) go.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        return go;
    }

    private static BoxCollider Box(GameObject go, Vector3 size, Vector3 centre)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
        return box;
    }

    /// <summary>A trigger box standing on the node from <see cref="VOLUME_BASE"/> up, kept out of contact with solid pieces.</summary>
    private static BoxCollider Volume(LevelKit kit, GameObject go, Vector3 size)
    {
        kit.ApplyContactRules();
        var box = Box(go, size, new Vector3(0f, VOLUME_BASE + size.Y / 2f, 0f));
        box.IsTrigger = true;
        return box;
    }

    private static AudioPlayer Sound(GameObject go, AudioClip[] clips)
    {
        var player = go.AddComponent<AudioPlayer>();
        player.audioClips = clips;
        return player;
    }

    private static GameObject Absent(LevelKit kit, GameObject floor, bool present, Transform? parent)
    {
        if (present) return floor;
        floor.SetActive(false);
        NodeBlocker(kit, floor.Transform.Position, parent, floor.Name + " Gap");
        return floor;
    }

    private static bool IsAlt(Vector3 p) => ((int)MathF.Round(p.X / NODE) + (int)MathF.Round(p.Z / NODE) & 1) != 0;

    private static MeshRenderer Mesh(LevelKit kit, GameObject go, PrimitiveShape shape, Color color, Vector3 offset, Vector3 scale, Vector3 rotation = default, Color? glow = null)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Offset = offset;
        r.MeshScale = scale;
        r.MeshRotation = rotation;
        r.SharedMaterial = kit.Material(color, glow);
        return r;
    }

    private static MeshRenderer Part(LevelKit kit, Transform parent, string name, PrimitiveShape shape, Color color, Vector3 offset, Vector3 scale, Vector3 rotation = default, Color? glow = null)
        => Mesh(kit, new GameObject(name, parent), shape, color, offset, scale, rotation, glow);

    /// <summary>
    /// A soft blob under a piece that moves: a wide disc of half shade around a darker core, just above the
    /// floor. It moves with the piece; at rest it is static scenery like the rest.
    /// </summary>
    private static void BlobShadow(LevelKit kit, Transform parent, float width)
    {
        var shadow = new GameObject("Shadow", parent);
        var floorish = LevelPalette.Lighter(kit.shadow, 0.2f);
        Mesh(kit, shadow, PrimitiveShape.Cylinder, floorish, new Vector3(0f, 0.015f, 0f), new Vector3(width, 0.02f, width)).CastShadows = false;
        Part(kit, shadow.Transform, "Core", PrimitiveShape.Cylinder, kit.shadow, new Vector3(0f, 0.03f, 0f), new Vector3(width * 0.86f, 0.02f, width * 0.86f)).CastShadows = false;
    }

    /// <summary>A child whose forward points from <paramref name="from"/> to <paramref name="to"/> in the xz plane.</summary>
    private static Transform Towards(Transform parent, string name, Vector3 from, Vector3 to)
    {
        var t = new GameObject(name, parent).Transform;
        var d = to - from;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-8f) t.Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
        return t;
    }

    /// <summary>Half a length of track from the piece towards a neighbour: two rails and a sleeper.</summary>
    private static void Track(LevelKit kit, RailChain piece, Vector3 neighbour)
    {
        var half = Vector3.Distance(piece.Position with { Y = 0f }, neighbour with { Y = 0f }) / 2f;
        var seg = Towards(piece.Transform, "Track", piece.Position, neighbour);
        for (int s = -1; s <= 1; s += 2)
            Part(kit, seg, "RailBar", PrimitiveShape.Cube, LevelPalette.Steel, new Vector3(0.55f * s, 0.08f, half / 2f), new Vector3(0.14f, 0.12f, half + 0.02f)).CastShadows = false;
        Part(kit, seg, "Sleeper", PrimitiveShape.Cube, LevelPalette.Sleeper, new Vector3(0f, 0.03f, half * 0.62f), new Vector3(1.6f, 0.08f, 0.34f)).CastShadows = false;
    }

    /// <summary>
    /// A cut gem centred at <paramref name="y"/>: a low crown and a deep pavilion, each of two four-sided
    /// pyramids a quarter turn apart in two shades, so the flat-shaded facets alternate light and dark and
    /// the light runs over them as the gem turns. A faint glow only, or the facets would wash out.
    /// </summary>
    private static void Gem(LevelKit kit, Transform parent, float y, float size)
    {
        var crown = new Vector3(0.9f, 0.42f, 0.9f) * size;
        var pavilion = new Vector3(0.9f, 0.62f, 0.9f) * size;
        Part(kit, parent, "GemTop", PrimitiveShape.Pyramid, LevelPalette.Gem, new Vector3(0f, y + crown.Y / 2f, 0f), crown, glow: LevelPalette.GemGlow);
        Part(kit, parent, "GemTop", PrimitiveShape.Pyramid, LevelPalette.GemLight, new Vector3(0f, y + crown.Y * 0.46f, 0f), crown * new Vector3(0.97f, 0.92f, 0.97f), new Vector3(0f, 45f, 0f), LevelPalette.GemGlow);
        Part(kit, parent, "GemBottom", PrimitiveShape.Pyramid, LevelPalette.GemDeep, new Vector3(0f, y - pavilion.Y / 2f, 0f), pavilion, new Vector3(180f, 0f, 0f), LevelPalette.GemGlow);
        Part(kit, parent, "GemBottom", PrimitiveShape.Pyramid, LevelPalette.Gem, new Vector3(0f, y - pavilion.Y * 0.48f, 0f), pavilion * new Vector3(0.97f, 0.95f, 0.97f), new Vector3(180f, 45f, 0f), LevelPalette.GemGlow);
    }

    /// <summary>
    /// A four-pointed sparkle on the gem's crown that flashes once in each <paramref name="seconds"/>: hidden,
    /// a quick swell and turn, hidden again. None with reduced motion.
    /// </summary>
    private static void Glint(LevelKit kit, Transform parent, Vector3 at, float size, float seconds)
    {
        if (Contracts.DisplaySettings.ReducedMotion) return;
        var glint = new GameObject("Glint", parent);
        glint.Transform.LocalPosition = at;
        // Square to the camera, so the star never shows edge-on.
        glint.Transform.Rotation = MathUtil.FromEuler(LevelViews.Pitch, 0f, 0f);
        var c = LevelPalette.Sparkle;
        Part(kit, glint.Transform, "Ray", PrimitiveShape.Cube, c, Vector3.Zero, new Vector3(0.08f, 1f, 0.08f) * size, glow: c).CastShadows = false;
        Part(kit, glint.Transform, "Ray", PrimitiveShape.Cube, c, Vector3.Zero, new Vector3(1f, 0.08f, 0.08f) * size, glow: c).CastShadows = false;
        Part(kit, glint.Transform, "Ray", PrimitiveShape.Cube, c, Vector3.Zero, new Vector3(0.06f, 0.55f, 0.06f) * size, new Vector3(0f, 0f, 45f), c).CastShadows = false;
        Part(kit, glint.Transform, "Ray", PrimitiveShape.Cube, c, Vector3.Zero, new Vector3(0.06f, 0.55f, 0.06f) * size, new Vector3(0f, 0f, -45f), c).CastShadows = false;
        var anim = glint.AddComponent<SimpleAnimation>();
        anim.Clip = GlintClip(seconds);
        anim.PlayAutomatically = true;
    }

    /// <summary>Hidden for most of the loop; for its last sixth the sparkle swells from nothing and back while turning a little.</summary>
    internal static PoseClip GlintClip(float seconds) => new("Glint", seconds, true, static t =>
    {
        const float start = 5f / 6f;
        if (t < start) return new Pose { Visible = false };
        float k = MathF.Sin(MathF.PI * (t - start) / (1f - start));
        var p = Pose.FromScale(Math.Max(k, 0.001f));
        p.Rotation = new Vector3(0f, 0f, 40f * (t - start) / (1f - start));
        return p;
    });

    private static void Spinning(GameObject go, float seconds, float bob)
    {
        if (Contracts.DisplaySettings.ReducedMotion) return;
        var anim = go.AddComponent<SimpleAnimation>();
        anim.Clip = PoseClips.Combine("Float", PoseClips.Spin(seconds), PoseClips.Bob(bob, seconds));
        anim.PlayAutomatically = true;
    }

    private static void Symbol(LevelKit kit, Transform parent, PlateSymbol symbol, Vector3 at, float size)
    {
        var c = LevelPalette.Symbol;
        switch (symbol)
        {
            case PlateSymbol.Circle:
                Part(kit, parent, "Symbol", PrimitiveShape.Cylinder, c, at, new Vector3(0.9f * size, 0.06f, 0.9f * size)).CastShadows = false;
                break;
            case PlateSymbol.Diamond:
                Part(kit, parent, "Symbol", PrimitiveShape.Cube, c, at, new Vector3(0.7f * size, 0.06f, 0.7f * size), new Vector3(0f, 45f, 0f)).CastShadows = false;
                break;
            case PlateSymbol.Cross:
                Part(kit, parent, "Symbol", PrimitiveShape.Cube, c, at, new Vector3(1f * size, 0.06f, 0.26f * size), new Vector3(0f, 45f, 0f)).CastShadows = false;
                Part(kit, parent, "Symbol", PrimitiveShape.Cube, c, at, new Vector3(0.26f * size, 0.06f, 1f * size), new Vector3(0f, 45f, 0f)).CastShadows = false;
                break;
            case PlateSymbol.Ring:
                Part(kit, parent, "Symbol", PrimitiveShape.Torus, c, at, new Vector3(1f * size, 0.3f, 1f * size)).CastShadows = false;
                break;
        }
    }

    private static GameObject PlateFrame(LevelKit kit, Vector3 position, Transform? parent, string name, Color pad, PlateSymbol symbol)
    {
        var go = Root(name, position, parent, "Untagged", kit.groundLayer);
        Box(go, new Vector3(2.4f, LOW_TOP - VOLUME_BASE, 2.4f), new Vector3(0f, (VOLUME_BASE + LOW_TOP) / 2f, 0f)).IsTrigger = true;
        Mesh(kit, go, PrimitiveShape.Cube, LevelPalette.Iron, new Vector3(0f, 0.03f, 0f), new Vector3(2.8f, 0.06f, 2.8f)).CastShadows = false;
        for (int s = -1; s <= 1; s += 2)
        {
            Part(kit, go.Transform, "Rim", PrimitiveShape.Cube, LevelPalette.PlateRim, new Vector3(0f, 0.12f, 1.25f * s), new Vector3(2.8f, 0.24f, 0.3f));
            Part(kit, go.Transform, "Rim", PrimitiveShape.Cube, LevelPalette.PlateRim, new Vector3(1.25f * s, 0.12f, 0f), new Vector3(0.3f, 0.24f, 2.2f));
        }
        var padObject = new GameObject("Pad", go.Transform);
        // A round pad in the square rim: from above a plate is a button, never the square top of a crate.
        Mesh(kit, padObject, PrimitiveShape.Cylinder, pad, new Vector3(0f, 0.13f, 0f), new Vector3(2.2f, 0.2f, 2.2f));
        Symbol(kit, padObject.Transform, symbol, new Vector3(0f, 0.24f, 0f), 1.2f);
        var anim = padObject.AddComponent<SimpleAnimation>();
        anim.AddClip(PoseClips.Sink(0.12f, 0.12f), PlateLook.SinkClip);
        anim.AddClip(PoseClips.Rise(0.12f, 0.12f), PlateLook.RiseClip);
        return go;
    }

    private static GameObject ArchVolume(LevelKit kit, Vector3 position, float yaw, Transform? parent, string name, Color stone)
    {
        var go = Root(name, position, parent, "Untagged", kit.volumeLayer, yaw);
        Volume(kit, go, new Vector3(2.4f, 2.6f, 2.4f));
        Mesh(kit, go, PrimitiveShape.Cylinder, LevelPalette.Portal, new Vector3(0f, 0.03f, 0f), new Vector3(2.5f, 0.05f, 2.5f), glow: LevelPalette.PortalGlow).CastShadows = false;
        // A gate: two posts on dark feet with dark capitals, a lintel over them and corner blocks under it that
        // round the opening into an arch, a glowing keystone on top. The dark trim outlines it on any floor.
        // No higher than the camera can see over to the node behind it.
        var trim = LevelPalette.Darker(stone, 0.6f);
        for (int s = -1; s <= 1; s += 2)
        {
            Part(kit, go.Transform, "Foot", PrimitiveShape.Cube, trim, new Vector3(1.3f * s, 0.15f, 0f), new Vector3(0.75f, 0.3f, 0.9f));
            Part(kit, go.Transform, "Pillar", PrimitiveShape.Cube, stone, new Vector3(1.3f * s, 1.3f, 0f), new Vector3(0.52f, 2.1f, 0.66f));
            Part(kit, go.Transform, "Capital", PrimitiveShape.Cube, trim, new Vector3(1.3f * s, 2.42f, 0f), new Vector3(0.74f, 0.18f, 0.86f));
            Part(kit, go.Transform, "Haunch", PrimitiveShape.Cube, stone, new Vector3(1.04f * s, 2.5f, 0f), new Vector3(0.6f, 0.6f, 0.6f), new Vector3(0f, 0f, 45f));
        }
        Part(kit, go.Transform, "Lintel", PrimitiveShape.Cube, stone, new Vector3(0f, 2.68f, 0f), new Vector3(3.5f, 0.36f, 0.8f));
        // The beacon: a glowing keystone that turns slowly, readable past the walls.
        var beacon = new GameObject("Beacon", go.Transform);
        beacon.Transform.LocalPosition = new Vector3(0f, 2.72f, 0f);
        Part(kit, beacon.Transform, "Keystone", PrimitiveShape.Cube, LevelPalette.Portal.WithAlpha(1f), Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), new Vector3(45f, 0f, 0f), LevelPalette.PortalGlow).CastShadows = false;
        Spinning(beacon, 4f, 0f);
        Part(kit, go.Transform, "Veil", PrimitiveShape.Cube, LevelPalette.Portal, new Vector3(0f, 1.25f, 0f), new Vector3(2f, 2.3f, 0.06f), glow: LevelPalette.PortalGlow).CastShadows = false;
        var ring = new GameObject("Portal", go.Transform);
        Part(kit, ring.Transform, "Ring", PrimitiveShape.Torus, LevelPalette.Portal.WithAlpha(1f), new Vector3(0f, 1.3f, 0f), new Vector3(1.7f, 0.6f, 1.7f), new Vector3(90f, 0f, 0f), LevelPalette.PortalGlow).CastShadows = false;
        Spinning(ring, 3f, 0.08f);
        // Readable from any side and past the walls: a glowing rim on the floor.
        Part(kit, go.Transform, "Rim", PrimitiveShape.Torus, LevelPalette.Portal.WithAlpha(1f), new Vector3(0f, 0.08f, 0f), new Vector3(2.7f, 0.35f, 2.7f), glow: LevelPalette.PortalGlow).CastShadows = false;
        return go;
    }

    /// <summary>The speech bubble: a canvas (top-level) with a rounded white panel pinned over a world point, and its text.</summary>
    private static Text SpeechBubble(string name, string text, Vector3 over)
    {
        var root = new GameObject(name);
        root.AddComponent<Canvas>().SortingOrder = 10;
        var panel = new GameObject("Bubble", root.Transform);
        panel.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0f), new Vector2(460f, 130f));
        var image = panel.AddComponent<Image>();
        image.Color = LevelPalette.Bubble;
        image.CornerRadius = 18f;
        image.RaycastTarget = false;
        panel.AddComponent<BillboardSc>().target = over;
        var label = new GameObject("Text", panel.Transform);
        label.AddComponent<RectTransform>().Stretch().SizeDelta = new Vector2(-28f, -20f);
        var t = label.AddComponent<Text>();
        t.Content = text;
        t.FontSize = 26;
        t.Color = LevelPalette.BubbleText;
        return t;
    }
}
