using System.Numerics;
using Nodewalk.Engine;

namespace Nodewalk.Game;

/// <summary>
/// How the campaign camera looks at a level: from the south, tilted down. A sector's fixed view is the camera
/// standing <see cref="Distance"/> back along this direction from the point the sector's view centres on; the
/// main camera should carry <see cref="CameraRotation"/> and follow the player at <see cref="FollowOffset"/>.
/// </summary>
public static class LevelViews
{
    public const float Pitch = 55f;
    public const float Distance = 40f;

    public static Quaternion CameraRotation => MathUtil.FromEuler(Pitch, 0f, 0f);

    public static Vector3 Forward => Vector3.Transform(Vector3.UnitZ, CameraRotation);

    /// <summary>Camera position relative to the point it looks at.</summary>
    public static Vector3 FollowOffset => -Forward * Distance;

    /// <summary>The camera position whose view is centred on <paramref name="focus"/>.</summary>
    public static Vector3 CameraPointFor(Vector3 focus) => focus + FollowOffset;
}

/// <summary>The floor colours of a level: a soft tint per sector, checkered, with darker sides at the edges.</summary>
public static class LevelLook
{
    private static readonly Color[] Tints =
    {
        new(0.93f, 0.84f, 0.66f), // sand
        new(0.70f, 0.87f, 0.70f), // mint
        new(0.70f, 0.80f, 0.94f), // sky
        new(0.94f, 0.74f, 0.70f), // rose
        new(0.82f, 0.74f, 0.94f), // lilac
        new(0.92f, 0.88f, 0.60f), // straw
    };

    public static Color WallBody => new(0.36f, 0.40f, 0.50f);
    public static Color WallCap => new(0.47f, 0.52f, 0.63f);
    public static Color WallBand => new(0.29f, 0.32f, 0.41f);

    public static Color Tile(int sector, bool alt)
    {
        var c = Tints[Math.Max(0, sector) % Tints.Length];
        return alt ? new Color(c.R * 0.9f, c.G * 0.9f, c.B * 0.9f) : c;
    }

    public static Color Side(int sector)
    {
        var c = Tints[Math.Max(0, sector) % Tints.Length];
        return new Color(c.R * 0.66f, c.G * 0.64f, c.B * 0.62f);
    }
}
