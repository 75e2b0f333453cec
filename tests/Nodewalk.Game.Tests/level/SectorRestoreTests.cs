/*
 * Checks how a sector's objects are restored over time and which objects belong to a sector. The
 * memory object's children are the areas, and each area's direct children supply the restorables
 * listed in loadables. RestoreObjects works through that list over one second and keeps loading
 * non-null while it runs, so the tests start a restore, let time pass and then read the times each
 * TimedRestore noted.
 */
namespace Nodewalk.Game.Tests.level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Level;

public class SectorRestoreTests
{
    /// <summary>A level whose sector memory has one area per entry, each child getting the restorables asked for.</summary>
    private static (Harness h, UsableObjectsStateMemory memory, List<List<TimedRestore>> areas) Memory(params int[] perArea)
    {
        // At 100 frames a second a frame lasts 0.01 s, which sets the timing tolerance used below.
        // The caller has to dispose the harness.
        var h = new Harness(fps: 100);
        UsableObjectsStateMemory memory = null!;
        var areas = new List<List<TimedRestore>>();
        h.Register("1x1", _ =>
        {
            var root = new GameObject("SectorMemory");
            memory = root.AddComponent<UsableObjectsStateMemory>();
            // One area is made for each number, so Memory(1, 3) gives area 0 one restorable and
            // area 1 three.
            foreach (int n in perArea)
            {
                var area = new GameObject("Area", root.Transform);
                var list = new List<TimedRestore>();
                for (int i = 0; i < n; i++) list.Add(new GameObject("Restorable" + i, area.Transform).AddComponent<TimedRestore>());
                areas.Add(list);
            }
        });
        h.Load("1x1");
        return (h, memory, areas);
    }

    /// <summary>
    /// The interval is 1 / n seconds: four objects come 0.25 s apart, the last at 0.75 s, and the
    /// restore still ends at 1 s because an interval follows the last object too.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0f, 0.25f, 0.5f, 0.75f })]
    [InlineData(2, new[] { 0f, 0.5f })]
    [InlineData(1, new[] { 0f })]
    public void A_sector_is_restored_one_object_every_1_over_n_seconds_the_first_at_once_and_takes_one_second(int n, float[] offsets)
    {
        var (h, memory, areas) = Memory(n);
        using var _ = h;
        h.Frames(3);
        float t0 = Time.TimeSinceStart;

        memory.RestoreObjects();
        Assert.NotNull(memory.loading);
        h.RunUntil(() => memory.loading is null, 3f);
        float ended = Time.TimeSinceStart - t0;

        var at = areas[0].Select(r => Assert.Single(r.At) - t0).ToArray();
        // An object may come up to one frame late, hence the extra 0.0101 s, but not early beyond
        // rounding.
        for (int i = 0; i < n; i++) Assert.InRange(at[i], offsets[i] - 1e-4f, offsets[i] + 0.0101f);
        Assert.InRange(ended, 1f - 1e-4f, 1.0101f);
    }

    /// <summary>
    /// An empty list leaves no interval to wait for, so loading is already null when the call
    /// returns.
    /// </summary>
    [Fact]
    public void A_sector_without_restorables_ends_its_restore_at_once()
    {
        var (h, memory, _) = Memory(0);
        using var _h = h;
        memory.RestoreObjects();
        Assert.Null(memory.loading);
    }

    [Fact]
    public void A_second_restore_while_one_runs_is_ignored_and_one_after_it_runs_again()
    {
        var (h, memory, areas) = Memory(2);
        using var _ = h;
        memory.RestoreObjects();
        h.RunFor(0.3f);
        // At 0.3 s the first object has been restored and the second is due at 0.5 s. If this call
        // restarted the restore, the first would be noted twice.
        memory.RestoreObjects();
        h.RunFor(1f);
        Assert.All(areas[0], r => Assert.Single(r.At));

        memory.RestoreObjects();
        h.RunFor(1.1f);
        Assert.All(areas[0], r => Assert.Equal(2, r.At.Count));
    }

    /// <summary>
    /// The second component on one child and the restorable nested below a plain child are both
    /// left out, while an inactive child still counts.
    /// </summary>
    [Fact]
    public void Only_direct_children_count_each_through_its_first_restorable_and_others_are_skipped()
    {
        var h = new Harness();
        using var _ = h;
        TimedRestore first = null!, second = null!, nested = null!, after = null!;
        UsableObjectsStateMemory memory = null!;
        h.Register("1x1", _ =>
        {
            var root = new GameObject("SectorMemory");
            memory = root.AddComponent<UsableObjectsStateMemory>();
            var area = new GameObject("Area0", root.Transform);
            var both = new GameObject("Two", area.Transform);
            first = both.AddComponent<TimedRestore>();
            second = both.AddComponent<TimedRestore>();
            var plain = new GameObject("Scenery", area.Transform);
            nested = new GameObject("Inner", plain.Transform).AddComponent<TimedRestore>();
            var hidden = new GameObject("Hidden", area.Transform);
            after = hidden.AddComponent<TimedRestore>();
            hidden.SetActive(false);
        });
        h.Load("1x1");

        // The list follows the order of the children, with the scenery leaving no gap.
        Assert.Equal(new ILoadable[] { first, after }, memory.loadables);
        memory.RestoreObjects();
        h.RunFor(1.1f);
        Assert.Single(first.At);
        Assert.Empty(second.At);
        Assert.Empty(nested.At);
        Assert.Single(after.At);
    }

    /// <summary>
    /// Area 0 is selected after loading, as the single entry shows. SetArea counts from 0, so 1
    /// switches to the area with three restorables and the first is no longer touched.
    /// </summary>
    [Fact]
    public void SetArea_makes_that_sector_the_one_restored()
    {
        var (h, memory, areas) = Memory(1, 3);
        using var _ = h;
        Assert.Single(memory.loadables);
        memory.SetArea(1);
        Assert.Equal(3, memory.loadables.Count);
        memory.RestoreObjects();
        h.RunFor(1.1f);
        Assert.Empty(areas[0][0].At);
        Assert.All(areas[1], r => Assert.Single(r.At));
    }
}
