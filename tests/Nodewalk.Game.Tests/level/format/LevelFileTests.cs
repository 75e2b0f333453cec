/*
 * Checks the shipped level files and the way they are registered, loaded and built into scenes.
 * The theory takes its cases from Files, reads a level into a model, loads the same level through
 * a Harness world and compares the two: sectors, memory areas, secrets and the state of each grid
 * node. ExpectFree and BossLoadables work out from the model what the scene should hold. Other
 * tests check the campaign as a whole, the readme's example, music names and wall layers. The last
 * two write a small level to a temporary folder, to see how a bad file is reported and when a file
 * is read. Scenes must be registered before they can be loaded by name.
 */
namespace Nodewalk.Game.Tests.level.format;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Level;

/// <summary>Every level file of the content folder, read and built as its scene.</summary>
public class LevelFileTests
{
    /// <summary>
    /// The search result is taken as non-null, so these tests need to run where the content folder
    /// can be found.
    /// </summary>
    private static string Root => TextResources.FindContentRoot()!;

    public static TheoryData<string> Files
    {
        get
        {
            // Each name, without its extension, becomes a test case of its own, so a failure
            // points at one level and a new file is covered without a change here.
            var data = new TheoryData<string>();
            foreach (var f in LevelScenes.Files(Root)) data.Add(Path.GetFileNameWithoutExtension(f));
            return data;
        }
    }

    /// <summary>The season's four boss fights.</summary>
    public static readonly string[] BossLevels = ["12x1", "18x1", "24x1", "30x1"];

    [Fact]
    public void The_campaign_has_a_file_for_each_of_the_thirty_levels_of_season_one_and_placeholders_say_so()
    {
        // The sequences are compared in order, so the files must come sorted by number:
        // alphabetical order would put 10x1 right after 1x1 and fail. A missing or additional
        // level file fails here too.
        var names = LevelScenes.Files(Root).Select(f => Path.GetFileNameWithoutExtension(f)).ToList();
        Assert.Equal(Enumerable.Range(1, 30).Select(i => $"{i}x1"), names);
        foreach (var name in names)
        {
            var m = LevelScenes.Load(Path.Combine(Root, LevelScenes.FolderName, name + LevelScenes.Extension));
            // Takes the digits before the 'x', so "12x1" gives 12.
            int number = int.Parse(name[..name.IndexOf('x')]);
            // The first eleven lead up to the first boss's arena (12x1); later levels are designed as they come.
            if (number <= 11) Assert.False(m.Placeholder, $"{name} is still a placeholder");
            // The boss fights lie past the first eleven levels, so the check above does not cover
            // them.
            if (BossLevels.Contains(name)) Assert.False(m.Placeholder, $"{name} is a boss level");
            // Holds in both directions: level 30 must end the season and no other level may.
            Assert.Equal(number == 30, m.SeasonEnd);
            // The flag must agree with the raw text in both directions. The search is
            // case-sensitive and covers the whole file, so the word in capitals in a comment of a
            // finished level would fail here.
            Assert.Equal(m.Placeholder, File.ReadAllText(Path.Combine(Root, LevelScenes.FolderName, name + LevelScenes.Extension)).Contains("PLACEHOLDER"));
        }
    }

    /// <summary>
    /// The scene holds what the game's parts look for: the utility object with the settings on child 3, one grid
    /// at the origin sized to the map, the sector memory with an area per sector holding only restorable objects,
    /// and a grid whose free nodes are exactly where the player may stand at the start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void Each_file_builds_the_scene_the_level_parts_expect(string name)
    {
        using var h = new Harness();
        h.World.Resources = new TextResources(Root);
        var names = LevelScenes.RegisterAll(h.World, Root);
        Assert.Contains(name, names);
        // A second reading of the file, apart from the one made at registration, gives the
        // expected values for the checks below.
        var model = LevelScenes.Load(Path.Combine(Root, LevelScenes.FolderName, name + LevelScenes.Extension));
        var scene = h.Load(name);
        // Enemies, bosses and robots take their grid nodes when they start, so without this step
        // the walkable check at the end would find their nodes still free.
        h.Step();

        var utility = GameObject.FindWithTag(LevelTags.UtilityObject)!;
        Assert.Same(scene, utility.Scene);
        var settings = utility.Transform.GetChild(LevelTags.SceneSettingsChild).GameObject.GetComponent<SceneSettings>()!;
        Assert.Same(settings, SceneSettings.currentSceneSettings);
        Assert.Equal(name, settings.sceneName);
        // Both arrays are indexed by sector, and entry 0 of the map points is the player's start.
        Assert.Equal(model.Sectors.Count, settings.cameraWaypoints.Length);
        Assert.Equal(model.Sectors.Count, settings.characterMapPoints.Length);
        Assert.Equal(model.WorldOf(model.Start), settings.characterMapPoints[0]);

        var grids = new List<Grid>();
        foreach (var r in new List<GameObject>(Roots(scene))) r.GetComponentsInChildren(grids, true);
        // Fails on no grid as well as on two, and hands back the one found.
        var grid = Assert.Single(grids);
        Assert.NotNull(grid.GetComponent<GridManager>());
        Assert.Same(grid, GridManager.grid);
        // Height is zeroed before comparing, so only X and Z have to be at the origin.
        Assert.Equal(Vector3.Zero, grid.Transform.Position with { Y = 0f });
        Assert.Equal((model.Columns, model.Rows), (grid.gridSizeX, grid.gridSizeY));
        // A radius of 1.5 makes a node 3 units wide, the spacing that WorldOf uses between
        // neighbouring cells.
        Assert.Equal(1.5f, grid.nodeRadius);
        Assert.NotNull(PathRequestManager.instance);
        Assert.NotNull(utility.GetComponentInChildren<CampaignMusic>());

        // Child k of the memory is the area of sector k, so the order of the children matters as
        // well as their number.
        var memory = settings.objectsStateMemory;
        Assert.Equal(model.Sectors.Count, memory.Transform.ChildCount);
        for (int k = 0; k < memory.Transform.ChildCount; k++)
        {
            var area = memory.Transform.GetChild(k);
            for (int i = 0; i < area.ChildCount; i++) Assert.NotNull(area.GetChild(i).GameObject.GetComponent<ILoadable>());
            // Obstacles and enemies stand among the pieces; their sector's respawners stand for them in its area.
            int restorable = model.Pieces.Count(p => LevelResolver.IsRestorable(p.Kind) && p.Sector == k
                && p.Kind != PieceKind.Obstacle && !LevelResolver.IsEnemy(p.Kind)
                && !(p.Kind is PieceKind.Delayed or PieceKind.Trigger && p.Declaration!.Pieces[0] != p));
            // Enemies in a sector add one respawner however many there are, and one more if any of
            // them belongs to no group. With two obstacles, three enemies of which one is
            // ungrouped, and no group or cleanup objects, the sum is 1 + 1 + 1 = 3.
            var enemies = model.Pieces.Where(p => LevelResolver.IsEnemy(p.Kind) && p.Sector == k).ToList();
            int respawners = (model.Pieces.Any(p => p.Kind == PieceKind.Obstacle && p.Sector == k) ? 1 : 0)
                + (enemies.Count > 0 ? 1 : 0) + (enemies.Any(p => p.Declaration!.Group is null) ? 1 : 0)
                + model.Objects.Count(o => o.Kind is PieceKind.Group or PieceKind.Cleanup && o.ExplicitSector == k);
            // The count is exact, so an unexpected child fails just as a missing one does. A
            // delayed switch or trigger drawn on several nodes counts once, through its
            // declaration's first piece.
            Assert.Equal(restorable + respawners + BossLoadables(model, k), area.ChildCount);
        }
        // Secrets are counted over the whole level, not by sector.
        Assert.Equal(model.OfKind(PieceKind.Secret).Count(), settings.maxSecrets);

        // The grid's build agrees with the map: free exactly where one can stand.
        for (int row = 0; row < model.Rows; row++)
            for (int col = 0; col < model.Columns; col++)
            {
                var c = new Cell(col, row);
                var node = GridManager.NodeFromWorldPoint(model.WorldOf(c));
                // The cell goes to a world point, to a node and back to a position. The comparison
                // is exact, so the grid and the model must compute the same floats.
                Assert.Equal(model.WorldOf(c), node.worldPosition);
                Assert.True(ExpectFree(model, c) == node.walkable, $"{name}: node at {c} is {(node.walkable ? "free" : "blocked")}");
            }
    }

    private static IEnumerable<GameObject> Roots(Scene s)
    {
        var list = new List<GameObject>();
        s.GetRootObjects(list);
        return list;
    }

    /// <summary>What a boss puts in its sector's memory: its defeat, its respawn (or arena), its robots' respawner, the music's way back.</summary>
    private static int BossLoadables(LevelModel m, int sector)
        => m.Objects.Where(o => o.Kind == PieceKind.Boss && o.Pieces[0].Sector == sector)
            .Sum(o => 3 + (o.Boss == Bosses.BossKind.Computer ? 1 : 0));

    private static bool ExpectFree(LevelModel m, Cell c)
    {
        // Ground decides first: a wall or a gap is blocked whatever else the model says about the
        // cell.
        if (m.GroundAt(c) is Ground.Wall or Ground.Nothing) return false;
        var p = m.PieceAt(c);
        if (p is null) return true;
        // Doors and bridges depend on their starting state and are free only when they start
        // toggled. Kinds not named here, such as secrets, count as free, so a new kind that blocks
        // its node must be added.
        return p.Kind switch
        {
            PieceKind.Block or PieceKind.RailBlock or PieceKind.Switch or PieceKind.Sign or PieceKind.Turnstile or PieceKind.Lamp => false,
            PieceKind.Trap or PieceKind.Obstacle => false,
            // Enemies hold their node from their start step.
            PieceKind.Walker or PieceKind.Archer or PieceKind.Caster or PieceKind.Turret => false,
            PieceKind.Door => p.Declaration!.StartsToggled,
            // Bosses and robots hold their node from their start; the monkey only comes when woken.
            PieceKind.Boss => p.Declaration!.Boss == Bosses.BossKind.Monkey,
            PieceKind.Robot or PieceKind.Shield or PieceKind.Crates => false,
            PieceKind.Bridge => p.Declaration!.StartsToggled,
            _ => true,
        };
    }

    [Fact]
    public void The_example_in_the_folders_readme_is_a_level_that_reads()
    {
        var readme = File.ReadAllText(Path.Combine(Root, LevelScenes.FolderName, "README.md"));
        // The first fence followed directly by a line feed opens the example, and adding 4 skips
        // the three backticks and the line break. A plain code block placed earlier in the readme
        // would be taken instead.
        int start = readme.IndexOf("```\n", StringComparison.Ordinal) + 4;
        var example = readme[start..readme.IndexOf("```", start, StringComparison.Ordinal)];
        // The reader compares the file name with the 'level' header, so the example has to call
        // itself 1x1.
        var m = LevelResolver.Read(example, "1x1.level");
        Assert.Equal("First steps", m.Title);
        Assert.Single(m.Find("a")!.Toggles);
    }

    [Fact]
    public void Every_music_clip_a_level_names_is_a_sound_of_the_game()
    {
        var sounds = SoundLibrary.LoadFrom(Root);
        foreach (var file in LevelScenes.Files(Root))
            foreach (var clip in LevelScenes.Load(file).MusicClips)
                Assert.True(sounds.Contains(clip), $"{Path.GetFileName(file)} names the music '{clip}'");
        // Checked by itself, because the loop only covers clips that level files name.
        Assert.True(sounds.Contains("noise"));
    }

    [Fact]
    public void Walls_are_tagged_and_on_the_layer_the_grid_blocks_and_floors_are_tagged_floor()
    {
        using var h = new Harness();
        LevelScenes.RegisterAll(h.World, Root);
        h.Load("3x1");
        var grid = GridManager.grid;
        var walls = GameObject.FindGameObjectsWithTag(LevelTags.Wall);
        // Keeps the loop below from passing on an empty list.
        Assert.NotEmpty(walls);
        // Only objects with a box collider and a name starting with "Wall" are held to the layer;
        // others with the wall tag are passed over.
        foreach (var w in walls)
            if (w.GetComponent<BoxCollider>() is not null && w.Name.StartsWith("Wall", StringComparison.Ordinal))
                Assert.True(grid.unwalkableMask.Contains(w.Layer), $"{w.Name} is on layer {w.Layer}");
        Assert.Contains(GameObject.FindGameObjectsWithTag(LevelTags.Floor), f => f.Name.StartsWith("Floor", StringComparison.Ordinal));
        Assert.Equal(GridLayers.UNWALKABLE_LAYER_NAME, LayerMask.LayerToName(GridLayers.UNWALKABLE_LAYER));
    }

    [Fact]
    public void A_broken_file_fails_its_scene_load_with_the_files_message_and_is_reported_at_registration()
    {
        var dir = Directory.CreateTempSubdirectory("levels");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, LevelScenes.FolderName));
            // The '?' stands on the seventh line of the text, the map's second row, which gives
            // the numbers in the expected message.
            File.WriteAllText(Path.Combine(dir.FullName, LevelScenes.FolderName, "2x1.level"),
                "level: 2x1\nsize: 4 x 3\nmusic: m\nnext: 3x1\nmap:\n####\n#@?E\n####\nend\nsector 0: view fit\n");
            using var h = new Harness();
            h.ExpectFault<LevelFormatException>();
            var names = LevelScenes.RegisterAll(h.World, dir.FullName);
            // A file that cannot be read still registers its scene name, so the fault can surface
            // again when that scene is loaded.
            Assert.Equal(["2x1"], names);
            Assert.True(h.Log.Contains("2x1.level:7: map row 2: unknown symbol '?'"));
            var op = SceneManager.LoadSceneAsync("2x1");
            h.Step();
            h.Step();
            // The failed load still completes, so code waiting on the operation is not left
            // hanging, but no scene exists afterwards.
            Assert.True(op!.IsDone);
            Assert.Null(SceneManager.GetSceneByName("2x1"));
            // Two lines are needed: one from registration and one from the load.
            Assert.True(h.Log.Lines.Count(l => l.Contains("2x1.level:7: map row 2: unknown symbol '?'")) >= 2);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_level_file_is_read_once_at_registration_and_each_load_builds_from_that_reading()
    {
        var dir = Directory.CreateTempSubdirectory("levels");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, LevelScenes.FolderName));
            string file = Path.Combine(dir.FullName, LevelScenes.FolderName, "2x1.level");
            // The level names itself as the next one, so the link holds with a single file in the
            // folder.
            File.WriteAllText(file, "level: 2x1\nsize: 4 x 3\nmusic: m\nnext: 2x1\nmap:\n####\n#@.E\n####\nend\nsector 0: view fit\n");
            using var h = new Harness();
            LevelScenes.RegisterAll(h.World, dir.FullName);
            // With the file gone, a load can only succeed from what registration kept.
            File.Delete(file);
            // The second round shows that building a scene does not use up the stored reading.
            for (int i = 0; i < 2; i++)
            {
                var scene = h.Load("2x1");
                Assert.Equal("2x1", scene.Name);
                Assert.NotEmpty(GameObject.FindGameObjectsWithTag(LevelTags.Wall));
                // Unloading is asynchronous, so the steps run before the next round loads the same
                // name.
                SceneManager.UnloadSceneAsync("2x1");
                h.Step();
                h.Step();
            }
        }
        finally { dir.Delete(true); }
    }
}
