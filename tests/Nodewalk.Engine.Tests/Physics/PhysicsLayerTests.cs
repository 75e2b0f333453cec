/*
 * Pins down the layer table: the built-in names, the naming of free layers, and the bit masks made
 * from names. Names are reached through static calls, yet a new Harness starts them afresh, so
 * each test creates one before touching them. The last test checks that a name set in one world is
 * gone in the next.
 */
namespace Nodewalk.Engine.Tests;

public class PhysicsLayerTests
{
    [Fact]
    public void Engine_layers_have_their_names_and_the_rest_start_unnamed()
    {
        using var h = new Harness();

        Assert.Equal("Default", LayerMask.LayerToName(0));
        Assert.Equal("TransparentFX", LayerMask.LayerToName(1));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
        Assert.Equal("Water", LayerMask.LayerToName(4));
        Assert.Equal("UI", LayerMask.LayerToName(5));
        Assert.Equal("", LayerMask.LayerToName(14));
        Assert.Equal("", LayerMask.LayerToName(32));
        Assert.Equal(4, LayerMask.NameToLayer("Water"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal(-1, LayerMask.NameToLayer(""));
        Assert.Equal(~(1 << 2), LayerMask.DefaultRaycastLayers);
        Assert.Equal(~0, LayerMask.AllLayers);
    }

    [Fact]
    public void Game_names_its_layers_and_masks_are_built_from_names()
    {
        using var h = new Harness();
        LayerMask.SetLayerName(9, "Unwalkable");
        LayerMask.SetLayerName(14, "SeeThrough");

        Assert.Equal(9, LayerMask.NameToLayer("Unwalkable"));
        Assert.Equal("SeeThrough", LayerMask.LayerToName(14));
        // 512 + 16384 + 1 = 16897. The unknown name must add no bit: its lookup gives -1, and 1 <<
        // -1 would set bit 31 in C#.
        Assert.Equal((1 << 9) | (1 << 14) | 1, LayerMask.GetMask("Unwalkable", "SeeThrough", "Default", "Unknown"));
        Assert.Equal(0, LayerMask.GetMask());

        LayerMask mask = LayerMask.GetMask("Unwalkable");
        int asInt = mask;
        Assert.Equal(1 << 9, asInt);
        Assert.True(mask.Contains(9));
        Assert.False(mask.Contains(40));

        // Assert.Throws wants the exact type, so a built-in layer and an index past 31 must fail
        // with different exceptions.
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(0, "Mine"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "Mine"));
    }

    [Fact]
    public void Each_world_starts_with_a_fresh_table()
    {
        using (new Harness()) LayerMask.SetLayerName(9, "Unwalkable");

        using var h = new Harness();
        Assert.Equal(-1, LayerMask.NameToLayer("Unwalkable"));
        Assert.False(Physics.GetIgnoreLayerCollision(8, 9));
    }
}
