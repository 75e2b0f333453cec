/*
 * Builds in-memory preferences that look like an earlier run's save, and reads a season back out
 * of a harness's store so a test can check what was kept.
 */
namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;
using Nodewalk.Game.Persistence;

/// <summary>Stores as earlier runs leave them.</summary>
internal static class StoreKit
{
    /// <summary>
    /// One number per line, first level first. Finished indexes all 30, so a shorter file fails
    /// there.
    /// </summary>
    public static int[] StarTable()
        => File.ReadAllText(Path.Combine(CoreServicesKit.ContentRoot, "MapConfig.txt")).Split('\n').Take(30).Select(l => int.Parse(l)).ToArray();

    /// <summary>The first levels of season 1 finished with the given stars.</summary>
    public static PreferenceStore Finished(params int[] stars)
    {
        var table = StarTable();
        // Finished(3, 2) gives levels 0 and 1 those stars and leaves the other 28 unfinished with
        // none.
        var list = Enumerable.Range(0, 30).Select(l => new Level
        {
            levelIndex = l,
            starRequiredNumber = table[l],
            starNumber = l < stars.Length ? stars[l] : 0,
            finished = l < stars.Length,
        }).ToList();
        var prefs = PreferenceStore.InMemory();
        prefs.SetString(SaveManager.SeasonKey(0), Serializer.Serialize(new ProgressState { seasonLevelData = list }));
        return prefs;
    }

    public static ProgressState StoredSeason(Harness h, int season = 0)
        => Serializer.Deserialize<ProgressState>(h.World.Prefs.GetString(SaveManager.SeasonKey(season)));
}
