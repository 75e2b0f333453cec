/*
 * Checks colour parsing and arithmetic, and who owns a material's colour. A renderer may share a
 * material with others until its Material property is read, which gives it a private copy; the
 * draw colour then follows that copy.
 */
namespace Nodewalk.Engine.Tests.Render;

public class MaterialAndColorTests : RenderFixture
{
    /// <summary>
    /// The # is optional, case does not matter, and a missing alpha means 1. In 3366CC, 0x33 is 51,
    /// and 51 / 255 = 0.2.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128f / 255f)]
    [InlineData("3366CC", 0.2f, 0.4f, 0.8f, 1f)]
    public void Hex_colours_parse(string hex, float r, float g, float b, float a)
        => Assert.True(new Color(r, g, b, a).Approximately(Color.FromHex(hex)), Color.FromHex(hex).ToString());

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    public void Malformed_hex_is_refused(string hex)
        => Assert.Throws<FormatException>(() => Color.FromHex(hex));

    [Fact]
    public void Lerp_clamps_and_operators_work_per_channel()
    {
        // A factor of 3 is clamped to 1, so the result stops at white.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // Scaling by a number includes alpha, which falls from 1 to 0.5.
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), Color.Red * 0.5f);
        Assert.Equal(new Color(0, 0, 0, 1), Color.Red * Color.Blue);
        Assert.Equal(0.25f, Color.White.WithAlpha(0.25f).A);
    }

    [Fact]
    public void A_material_starts_white_and_keeps_named_colours()
    {
        var m = new Material("m");
        Assert.Equal(Color.White, m.GetColor("_BaseColor"));
        Assert.True(m.HasProperty("_BaseColor"));
        Assert.False(m.HasProperty("_Nope"));
        // An unknown name yields a clear colour and does not throw.
        Assert.Equal(Color.Clear, m.GetColor("_Nope"));

        m.SetColor("_BaseColor", new Color(1, 0.2f, 0.2f));
        Assert.Equal(new Color(1, 0.2f, 0.2f), m.Color);
        var copy = m.Clone();
        copy.Color = Color.Blue;
        Assert.Equal(new Color(1, 0.2f, 0.2f), m.Color);
    }

    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy_of_a_shared_one()
    {
        var shared = new Material("stone", Color.Gray);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The read of Material makes the copy, so this write reaches neither the shared material
        // nor b.
        a.Material.SetColor("_BaseColor", Color.Red);

        Assert.Equal(Color.Red, a.GetDrawColor());
        Assert.Equal(Color.Gray, b.GetDrawColor());
        Assert.Equal(Color.Gray, shared.Color);
        Assert.Same(shared, b.DrawMaterial);
    }
}
