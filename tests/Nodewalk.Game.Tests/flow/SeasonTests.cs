/*
 * Checks that the level files, the season's star table and the selection screen agree with each
 * other. The level files are read once into a shared array whose position is the level's index in
 * the season, and the first test proves that order. Two tests read only those models, for titles,
 * secrets and how often each mechanism is used. The last two store a finished run, open the
 * selection in a FlowRig and compare its cards with the same models, index by index.
 */
namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Scenes;
using Nodewalk.Game.Tests.levels;

/// <summary>The season's table, the level files and the level selection tell the same season.</summary>
public class SeasonTests
{
    private const int Length = GameProgressSaver.SeasonLength;

    /// <summary>
    /// Loaded once for the whole class and only read. The tests use Files[i] as level i of the
    /// season, which holds as long as the files come in season order.
    /// </summary>
    private static readonly LevelModel[] Files = LevelScenes.Files(LevelRig.ContentRoot).Select(LevelScenes.Load).ToArray();

    private static string Name(int index) => LevelId.FromIndices(0, index).SceneName;

    [Fact]
    public void The_season_is_thirty_level_files_in_a_chain_without_gaps()
    {
        // Compares whole sequences, so a missing, extra or misplaced file fails here, before the
        // loop indexes into Files.
        Assert.Equal(Enumerable.Range(0, Length).Select(Name), Files.Select(m => m.Name));
        for (int i = 0; i < Length; i++)
        {
            var m = Files[i];
            bool last = i == Length - 1;
            // Compared as equal, not implied: the last level must carry the flag and no earlier
            // one may.
            Assert.True(last == m.SeasonEnd, $"{m.Name}: only the last level ends the season");
            Assert.Equal(last ? SeasonEndScene.Name : Name(i + 1), m.NextScene);
        }
    }

    [Fact]
    public void Every_designed_level_has_a_title_of_its_own_and_three_secrets()
    {
        var designed = Files.Where(m => !m.Placeholder).ToArray();
        // The rig's own list must name the same levels in the same order, so a level that stops
        // being a placeholder has to be added there too.
        Assert.Equal(LevelRig.Designed, designed.Select(m => m.Name));
        foreach (var m in designed)
        {
            Assert.False(string.IsNullOrWhiteSpace(m.Title), $"{m.Name} has no title");
            Assert.DoesNotContain("placeholder", m.Title, StringComparison.OrdinalIgnoreCase);
            Assert.Equal(3, m.Pieces.Count(p => p.Kind == PieceKind.Secret));
        }
        // Levels that share a title fall into one group, and the titles of groups larger than one
        // are what a failure prints.
        var twice = designed.GroupBy(m => m.Title).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(twice);
    }

    /// <summary>Each idea of the season comes back: met in one level, used again in another.</summary>
    [Fact]
    public void Every_mechanism_and_enemy_kind_is_used_in_at_least_two_designed_levels()
    {
        var designed = Files.Where(m => !m.Placeholder).ToArray();
        var uses = new Dictionary<string, List<string>>();
        void Use(string what, LevelModel m)
        {
            if (!uses.TryGetValue(what, out var list)) uses[what] = list = new();
            // A level is noted once per mechanism: five pieces of a kind in one level still count
            // as one level.
            if (!list.Contains(m.Name)) list.Add(m.Name);
        }
        foreach (var m in designed)
        {
            foreach (var p in m.Pieces) Use(p.Kind.ToString(), m);
            foreach (var o in m.Objects)
            {
                Use(o.Kind.ToString(), m);
                // One object can count several times, under its kind and under each special trait
                // it has.
                if (o.KeyWord is not null) Use("typed plate", m);
                if (o.DropsStaff) Use("enemy dropping the staff", m);
            }
            for (int c = 0; c < m.Columns; c++)
                for (int r = 0; r < m.Rows; r++)
                    if (m.Grounds[c, r] == Ground.Hole) Use("hole", m);
        }
        // Every kind there is, so a kind added later and used once is caught too.
        var expected = Enum.GetNames<PieceKind>().Append("typed plate").Append("enemy dropping the staff").Append("hole");
        // A boss's own props (its robots, sentries, shield, crates) belong to its one fight.
        var rare = expected.Where(k => !(Enum.TryParse<PieceKind>(k, out var kind) && kind != PieceKind.Boss && LevelResolver.IsBossPart(kind)))
            .Where(k => uses.GetValueOrDefault(k)?.Count is not >= 2)
            .Select(k => $"{k}: {string.Join(", ", uses.GetValueOrDefault(k) ?? [])}").ToList();
        // The three plain labels do not parse as a PieceKind and so are never dropped as boss
        // parts, nor is the boss itself. A kind that no level uses has no list at all; its null
        // count also passes "is not >= 2", so it is reported with no level names after it.
        Assert.True(rare.Count == 0, "used in fewer than two levels: " + string.Join(" | ", rare));
    }

    [Fact]
    public void The_selection_shows_each_level_with_its_stored_stars_its_lock_and_whether_it_is_made()
    {
        // Stars in a pattern over the first twelve levels; the total opens some of the later locks.
        int[] stars = Enumerable.Range(0, 12).Select(i => i % 4).ToArray();
        // The pattern is 0, 1, 2, 3 three times over, 18 stars in all. Levels with 0 stars are
        // stored as finished too.
        using var rig = new FlowRig(new Dictionary<string, RigLevel>(), prefs: StoreKit.Finished(stars));
        LevelScenes.RegisterAll(rig.H.World, LevelRig.ContentRoot);
        rig.AtMenu();
        rig.Tap("Levels");
        var c = rig.Ui.levelSelectionController;
        var table = rig.Progress.levels[0];
        int owned = rig.Progress.totalStarsCollected;
        Assert.Equal(stars.Sum(), owned);
        Assert.Equal(Length, table.Count);
        var required = StoreKit.StarTable();
        // Without a requirement above the owned total there would be no locked card to look at.
        Assert.Contains(required, r => r > owned);

        // Counted so that the loops cannot pass without having met each sort of card.
        int seenLocked = 0, seenSoon = 0, seenOpen = 0;
        // Walks the season page by page. The inner loop does not check the end of the table, so
        // the season's length has to be a multiple of the page size.
        for (int first = 0; first < Length; first += LevelSelectionController.PAGE_SIZE)
        {
            c.tmpLevel = table[first];
            c.ShowCustom(c.tmpLevel);
            for (int i = 0; i < LevelSelectionController.PAGE_SIZE; i++)
            {
                int index = first + i;
                var level = table[index];
                var model = Files[index];
                Assert.Equal(Name(index), level.ToString());
                Assert.Equal(required[index], level.starRequiredNumber);

                // A card's children are read by position: 0 is the number, 1 to 3 are the stars,
                // and the lock's badge has its own constant. Reordering them in the screen breaks
                // these lookups.
                var slot = c.Transform.GetChild(1).GetChild(i);
                var number = slot.GetChild(0).GameObject.GetComponent<Text>()!.Content;
                var face = slot.GameObject.GetComponent<Image>()!;
                int filled = Enumerable.Range(1, 3).Count(k => UiKit.FilledStar.IsShownBy(slot.GetChild(k).GameObject.GetComponent<Image>()!));
                Assert.Equal(index < stars.Length ? stars[index] : 0, filled);

                bool soon = model.Placeholder;
                // Owning exactly the required number opens the level.
                bool locked = required[index] > owned;
                Assert.Equal(soon, LevelSelectionController.IsComingSoon(level));
                Assert.Equal(soon ? LevelSelectionController.COMING_SOON : (index + 1).ToString(), number);
                Assert.Equal(!soon && !locked, c.CanEnter(level));
                // A card that cannot be entered must not take taps either.
                Assert.Equal(c.CanEnter(level), face.RaycastTarget);
                // The lock's badge tells the stars still missing; a card coming soon has none to tell.
                Assert.Equal(locked && !soon, slot.GetChild(LevelSelectionController.BADGE_CHILD).GameObject.ActiveSelf);
                if (soon) seenSoon++; else if (locked) seenLocked++; else seenOpen++;
            }
        }
        // Once every level of the season is made, none is coming soon.
        bool anySoon = Files.Any(f => f.Placeholder);
        // The two sides about coming soon are compared as booleans, so such cards must appear if
        // placeholders exist and must not if there are none.
        Assert.True(seenLocked > 0 && (seenSoon > 0) == anySoon && seenOpen > 0, $"open {seenOpen}, locked {seenLocked}, coming soon {seenSoon}");
    }

    [Fact]
    public void A_level_coming_soon_is_not_started_even_by_its_button()
    {
        // Ten levels with three stars each give 30 stars, meant to be enough for the first
        // placeholder.
        using var rig = new FlowRig(new Dictionary<string, RigLevel>(), prefs: StoreKit.Finished(3, 3, 3, 3, 3, 3, 3, 3, 3, 3));
        LevelScenes.RegisterAll(rig.H.World, LevelRig.ContentRoot);
        rig.AtMenu();
        rig.Tap("Levels");
        var c = rig.Ui.levelSelectionController;
        // A season whose every level is made has nothing coming soon to try.
        if (!Files.Any(f => f.Placeholder)) return;
        int soon = Enumerable.Range(0, Length).First(i => Files[i].Placeholder);
        c.tmpLevel = rig.Progress.levels[0][soon];
        c.ShowCustom(c.tmpLevel);
        // Rules out the lock as the reason the level does not start, leaving only that it is
        // coming soon.
        Assert.True(rig.Progress.levels[0][soon].starRequiredNumber <= rig.Progress.totalStarsCollected);

        var before = rig.Playable;
        // The button is known by its place on the page, not by its index in the season, hence the
        // remainder.
        c.BtnLevel(soon % LevelSelectionController.PAGE_SIZE);
        // Time for a wrongly started load to show up among the playable scenes.
        rig.H.RunFor(1f);
        Assert.DoesNotContain(Name(soon), rig.Playable);
        Assert.Equal(before, rig.Playable);
        Assert.NotSame(rig.Ui.stateDuringGame, rig.Ui.currentState);
        Assert.True(rig.Ui.levelSelection.ActiveSelf);
    }
}
