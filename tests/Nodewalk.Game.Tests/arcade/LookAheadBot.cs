namespace Nodewalk.Game.Tests.arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Arcade;

/// <summary>
/// A player that sees only the scene: the lane it stands on and the one ahead, what the ground under a cell
/// is, and where the vehicles and platforms are and how fast they go. It knows nothing of the random
/// stream. It plays with the keyboard, one key press per decision, and decides only while standing.
/// </summary>
internal sealed class LookAheadBot
{
    private const float Half = 0.6f;      // half the character's width
    private const float Margin = 0.7f;    // room it keeps from a vehicle
    private const float StepTime = 0.2f;
    private const float MinX = -15f, MaxX = 9f;

    private readonly ArcadeRig rig;
    private readonly Collider[] found = new Collider[32];
    private KeyCode? held;

    public LookAheadBot(ArcadeRig rig) => this.rig = rig;

    private enum Ground { Nothing, Wall, Water, Platform, Solid }

    /// <summary>Lets go of last frame's key and, when standing, presses the next one. Call before each frame.</summary>
    public void BeforeFrame()
    {
        var input = rig.H.World.Input;
        if (held is { } k) input.SetKey(k, false);
        held = null;
        var m = rig.Movement;
        if (!rig.Settings.playerAlive || !m.Enabled) return;
        if ((m.moveTo?.IsRunning ?? false) || (m.stickTo?.IsRunning ?? false)) return;
        var key = Decide();
        if (key is { } press)
        {
            input.SetKey(press, true);
            held = press;
        }
    }

    private KeyCode? Decide()
    {
        var m = rig.Movement;
        bool riding = m.target is not null;
        var here = riding ? m.target!.Transform.Position : m.potentialPosition;
        var up = here + new Vector3(0, 0, 3);
        var upCell = Cell(up, out var upPlatform);
        bool danger = InDanger(here);

        if (Safe(up, upCell, upPlatform, danger ? 0.9f : 1.2f)) return KeyCode.W;

        // Along this lane (a floor can be walked several cells, anything else one) to the nearest column
        // whose cell ahead is open ground or a platform.
        bool onFloor = !riding && IsFloor(here);
        int reach = onFloor ? 8 : 1;
        KeyCode? towards = null;
        int bestSteps = int.MaxValue;
        foreach (var (key, dir) in new[] { (KeyCode.A, -1f), (KeyCode.D, 1f) })
        {
            for (int k = 1; k <= reach; k++)
            {
                var side = here + new Vector3(3f * k * dir, 0, 0);
                if (side.X < MinX - 0.1f || side.X > MaxX + 0.1f) break;
                var cell = Cell(side, out var p);
                if (!Safe(side, cell, p, 1.0f)) break;
                var ahead = Cell(side + new Vector3(0, 0, 3), out var ap);
                bool open = ahead == Ground.Solid || (ahead == Ground.Platform && PlatformStays(ap!, 0.7f));
                // Prefer the way towards the middle when both are as near.
                int steps = 2 * k + (MathF.Abs(side.X + 3f) > MathF.Abs(here.X + 3f) ? 1 : 0);
                if (open && steps < bestSteps) { bestSteps = steps; towards = key; }
                if (open) break;
            }
        }

        if (danger)
        {
            if (towards is not null) return towards;
            foreach (var (key, dx) in new[] { (KeyCode.A, -3f), (KeyCode.D, 3f) })
            {
                var side = here + new Vector3(dx, 0, 0);
                if (side.X < MinX - 0.1f || side.X > MaxX + 0.1f) continue;
                var cell = Cell(side, out var p);
                if (Safe(side, cell, p, 1.0f)) return key;
            }
            var back = here + new Vector3(0, 0, -3);
            var backCell = Cell(back, out var bp);
            if (Safe(back, backCell, bp, 1.0f)) return KeyCode.S;
            return upCell is Ground.Solid or Ground.Platform ? KeyCode.W : null;
        }
        if (upCell == Ground.Wall) return towards;
        // Water ahead: wait for a platform, from a column not too near the edges.
        if (upCell == Ground.Water && !riding && MathF.Abs(here.X + 3f) > 4f)
        {
            var key = here.X > -3f ? KeyCode.A : KeyCode.D;
            var side = here + new Vector3(here.X > -3f ? -3f : 3f, 0, 0);
            var cell = Cell(side, out var p);
            if (Safe(side, cell, p, 1.0f)) return key;
        }
        return null;
    }

    // Grass looks different from asphalt: the floor lanes' ground is tagged "Floor".
    private static bool IsFloor(Vector3 p)
        => Physics.Raycast(p + new Vector3(0, ArcadeMovement.PROBE_HEIGHT, 0), -Vector3.UnitY, out var hit, ArcadeMovement.PROBE_LENGTH)
           && hit.GameObject.Tag == "Floor";

    private static bool PlatformStays(Transform platform, float seconds)
    {
        var x = platform.Position.X + PlatformSpeed(platform) * seconds;
        return x > MinX - 1f && x < MaxX + 1f;
    }

    private Ground Cell(Vector3 p, out Transform? platform)
    {
        platform = null;
        if (!Physics.Raycast(p + new Vector3(0, ArcadeMovement.PROBE_HEIGHT, 0), -Vector3.UnitY, out var hit, ArcadeMovement.PROBE_LENGTH))
            return Ground.Nothing;
        switch (hit.GameObject.Tag)
        {
            case ArcadeMovement.WallTag: return Ground.Wall;
            case ArcadeMovement.WaterTag: return Ground.Water;
            case ArcadeMovement.PlatformTag: platform = hit.Transform; return Ground.Platform;
            default: return Ground.Solid;
        }
    }

    private bool Safe(Vector3 p, Ground cell, Transform? platform, float window)
    {
        switch (cell)
        {
            case Ground.Solid:
                return !VehicleComing(p, window) && LaneStays(p.Z);
            case Ground.Platform:
                return PlatformStays(platform!, 0.7f) && LaneStays(p.Z);
            default:
                return false;
        }
    }

    // The map's near end is about to be dropped under this lane.
    private bool LaneStays(float z) => rig.Map.mapZ - z < 45.5f || rig.Map.timerToShrink > 0.5f;

    private bool InDanger(Vector3 here)
    {
        if (!LaneStays(here.Z)) return true;
        if (rig.Movement.target is { } platform) return !PlatformStays(platform.Transform, 0.5f);
        return VehicleComing(here, 0.7f);
    }

    private static float PlatformSpeed(Transform platform) => platform.GameObject.GetComponentInParent<MovingFloor>()?.Speed ?? 0f;

    // Will a vehicle's box cover the cell at some moment within the window?
    private bool VehicleComing(Vector3 cell, float window)
    {
        int n = Physics.OverlapBoxNonAlloc(new Vector3(0, 1, cell.Z), new Vector3(60, 1, 1.2f), found,
            Quaternion.Identity, 1 << ArcadeArt.HazardLayer, QueryTriggers.Collide);
        float left = cell.X - Half - Margin, right = cell.X + Half + Margin;
        for (int i = 0; i < n; i++)
        {
            var box = found[i].Bounds;
            float v = found[i].GameObject.GetComponentInParent<Vehicle>()?.speed ?? 0f;
            float t0 = 0f, t1 = window + StepTime;
            if (v == 0f)
            {
                if (box.Min.X <= right && box.Max.X >= left) return true;
                continue;
            }
            // Times at which [min + v t, max + v t] overlaps [left, right].
            float a = (left - box.Max.X) / v, b = (right - box.Min.X) / v;
            float from = MathF.Min(a, b), to = MathF.Max(a, b);
            if (to >= t0 && from <= t1) return true;
        }
        return false;
    }
}
