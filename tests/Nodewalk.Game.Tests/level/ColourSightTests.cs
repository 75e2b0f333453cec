namespace Nodewalk.Game.Tests.level;

using Nodewalk.Engine;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

/// <summary>
/// The colours a player must tell apart stay apart for the three kinds of colour blindness: each pair is
/// passed through the full-severity dichromat simulations (Machado, Oliveira and Fernandes 2009, in linear
/// light) and must keep a CIELAB distance of at least <see cref="MinDistance"/>. Shapes tell them apart too;
/// this keeps colour from contradicting the shape.
/// </summary>
public class ColourSightTests
{
    private const double MinDistance = 20;

    private static readonly (string Name, double[,] M)[] Sights =
    {
        ("normal", new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } }),
        ("deuteranopia", new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } }),
        ("protanopia", new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } }),
        ("tritanopia", new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } }),
    };

    public static IEnumerable<object[]> Pairs()
    {
        object[] P(string what, Color a, Color b) => [what, a, b];
        // Hazards against pick-ups and plates.
        yield return P("lava / gem", LevelPalette.Lava, LevelPalette.Gem);
        yield return P("lava / plate", LevelPalette.Lava, LevelPalette.PlatePad);
        yield return P("trap / gem", LevelPalette.Trap, LevelPalette.Gem);
        yield return P("gem / plate", LevelPalette.Gem, LevelPalette.PlatePad);
        yield return P("plate / crate", LevelPalette.PlatePad, LevelPalette.Wood);
        yield return P("typed plate / cart", LevelPalette.TypedPad, LevelPalette.Cart);
        yield return P("plate / typed plate", LevelPalette.PlatePad, LevelPalette.TypedPad);
        yield return P("lever knob / lamp", LevelPalette.Knob, LevelPalette.LampOn);
        yield return P("exit / teleporter", LevelPalette.Portal, LevelPalette.Warp);
        // Every enemy kind against every other, and the player's bar against each of theirs.
        var kinds = Enum.GetValues<EnemyKind>();
        for (int i = 0; i < kinds.Length; i++)
        {
            yield return P($"player bar / {kinds[i]} bar", HealthBarTemplates.PlayerFillColor, EnemyLooks.Of(kinds[i]).Bar);
            for (int j = i + 1; j < kinds.Length; j++)
                yield return P($"{kinds[i]} / {kinds[j]}", EnemyLooks.Of(kinds[i]).Main, EnemyLooks.Of(kinds[j]).Main);
        }
        yield return P("player bar / boss bar", HealthBarTemplates.PlayerFillColor, HealthBarTemplates.BossFillColor);
        // What must stand out from every floor of every block: the hazards, the plates and the gem's dark facets.
        for (int t = 0; t < 6; t++)
        {
            var floor = LevelLook.Tile(t, false);
            yield return P($"floor {t} / lava", floor, LevelPalette.Lava);
            yield return P($"floor {t} / thorn plate", floor, LevelPalette.ThornBase);
            yield return P($"floor {t} / trap", floor, LevelPalette.Trap);
            yield return P($"floor {t} / plate", floor, LevelPalette.PlatePad);
            yield return P($"floor {t} / typed plate", floor, LevelPalette.TypedPad);
            yield return P($"floor {t} / gem facets", floor, LevelPalette.GemDeep);
        }
        // Walls and holes against every floor: the way must part from what blocks it and what kills.
        for (int b = 0; b < 6; b++)
            for (int t = 0; t < 6; t++)
            {
                yield return P($"block {b} wall top / floor {t}", LevelLook.Style(b).Cap, LevelLook.Tile(t, false));
                yield return P($"pit / floor {t}", LevelPalette.Pit, LevelLook.Tile(t, true));
            }
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Stay_apart_for_every_colour_sight(string what, Color a, Color b)
    {
        foreach (var (sight, m) in Sights)
        {
            double d = Distance(Lab(Simulate(a, m)), Lab(Simulate(b, m)));
            Assert.True(d >= MinDistance, $"{what}: {d:F1} apart under {sight} (at least {MinDistance})");
        }
    }

    [Fact]
    public void The_simulation_merges_red_and_green_for_a_deuteranope_but_not_for_normal_sight()
    {
        // A check on the check: pure-ish red and green that every red-green colour-blind eye confuses.
        var red = new Color(0.8f, 0.35f, 0.2f);
        var green = new Color(0.45f, 0.6f, 0.2f);
        Assert.True(Distance(Lab(Simulate(red, Sights[0].M)), Lab(Simulate(green, Sights[0].M))) > 40);
        Assert.True(Distance(Lab(Simulate(red, Sights[1].M)), Lab(Simulate(green, Sights[1].M))) < 12);
    }

    private static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    private static double[] Simulate(Color c, double[,] m)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        var o = new double[3];
        for (int k = 0; k < 3; k++) o[k] = Math.Clamp(m[k, 0] * r + m[k, 1] * g + m[k, 2] * b, 0, 1);
        return o;
    }

    private static double[] Lab(double[] lin)
    {
        double x = (0.4124 * lin[0] + 0.3576 * lin[1] + 0.1805 * lin[2]) / 0.95047;
        double y = 0.2126 * lin[0] + 0.7152 * lin[1] + 0.0722 * lin[2];
        double z = (0.0193 * lin[0] + 0.1192 * lin[1] + 0.9505 * lin[2]) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        return [116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z))];
    }

    private static double Distance(double[] a, double[] b)
        => Math.Sqrt((a[0] - b[0]) * (a[0] - b[0]) + (a[1] - b[1]) * (a[1] - b[1]) + (a[2] - b[2]) * (a[2] - b[2]));
}
