/*
 * Checks that the menu falls back to the level before when the one to continue with cannot be
 * used. The first test damages the 2x1 file in a private copy of the content folder and boots the
 * game on it, with a store that has 1x1 finished. The second leaves the files alone and makes the
 * scene throw while it is built. In both, saved progress keeps pointing at 2x1, while 1x1 is what
 * gets loaded and played.
 */
namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;

/// <summary>A broken level file where the menu would load the level to continue with.</summary>
public class BrokenLevelTests
{
    /// <summary>A copy of the content folder whose 2x1 file has a fault at a known line.</summary>
    private sealed class BrokenContent : IDisposable
    {
        /// <summary>
        /// A new folder with a unique name for each instance, so the damage never touches the real
        /// content; Dispose deletes it with everything inside.
        /// </summary>
        public readonly string Root = Directory.CreateTempSubdirectory("nodewalk-broken-").FullName;
        public string File2 => Path.Combine(Root, "levels", "2x1.level");

        /// <summary>
        /// Rebuilds the folder tree from each file's relative path. Creating a directory that
        /// already exists does nothing, so files sharing a folder need no check.
        /// </summary>
        public BrokenContent()
        {
            foreach (var file in Directory.GetFiles(CoreServicesKit.ContentRoot, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(Root, Path.GetRelativePath(CoreServicesKit.ContentRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }

        /// <summary>
        /// Works only on text that holds exactly this size. If the level is resized, the string
        /// here has to follow, or the copy stays valid and the first test fails.
        /// </summary>
        public static string Break(string text) => text.Replace("size: 15 x 9", "size: banana");

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    /// <summary>
    /// Builds a season of 30 levels in which only index 0 is finished, with 3 stars, so index 1,
    /// which is 2x1, comes next. The first launch is stored as done as well.
    /// </summary>
    private static PreferenceStore FirstLevelFinished()
    {
        var season = Enumerable.Range(0, 30).Select(l => new Level { levelIndex = l, finished = l == 0, starNumber = l == 0 ? 3 : 0 }).ToList();
        var prefs = PreferenceStore.InMemory();
        prefs.SetString(SaveManager.SeasonKey(0), Serializer.Serialize(new ProgressState { seasonLevelData = season }));
        prefs.SetString(SaveManager.FirstLaunchKey, Serializer.Serialize(new FirstLaunch { launched = true }));
        return prefs;
    }

    [Fact]
    public void TheMenuLoadsTheLevelBeforeItAndTheSelectionShowsWhereTheFileIsBroken()
    {
        using var content = new BrokenContent();
        File.WriteAllText(content.File2, BrokenContent.Break(File.ReadAllText(content.File2)));

        using var h = new Harness();
        // Store and broken file are both in place before the boot, which loads the level behind
        // the menu from them.
        h.World.Prefs = FirstLevelFinished();
        GameBoot.Create(h.World, content.Root, null, false);
        var ui = UIManagement.Find()!;
        // Progress itself does not skip the broken level; the step back happens when the menu
        // loads it.
        Assert.Equal("2x1", ui.gameProgress.FindFarestFinishedLevel().ToString());

        // Waits for the buttons, the end of the scene change and a clear transition mask, so the
        // next tap is not swallowed.
        Assert.True(h.RunUntil(() => ui.mainMenuButtons.ActiveSelf && !ui.IsChangingScene && ui.transitionMask.Alpha <= 0f, 8f), "the menu never showed");
        Assert.Contains(h.World.Scenes.LoadedScenes, s => s.Name == "1x1");
        Assert.True(h.Log.Contains("2x1.level:"));

        var buttons = new List<Button>();
        ui.GameObject.GetComponentsInChildren(buttons);
        h.TapButton(buttons.First(b => b.Name == "Levels" && b.IsActiveAndEnabled));
        // Slots count from 0, so Slot1 is the card of 2x1.
        var slot = ui.levelSelection.Transform.Find("Page/Slot1")!;
        var error = slot.GetChild(LevelSelectionController.ERROR_CHILD).GameObject;
        Assert.True(error.ActiveInHierarchy);
        Assert.StartsWith("Broken: 2x1.level:", error.GetComponent<Text>()!.Content);
        // With the raycast target off, the broken card cannot receive a tap.
        Assert.False(slot.GameObject.GetComponent<Image>()!.RaycastTarget);

        // The rest plays: the first level starts from its card.
        h.TapButton(slot.Parent!.Find("Slot0")!.GameObject.GetComponent<Button>()!);
        Assert.True(h.RunUntil(() => ui.Overlay.ActiveInHierarchy && !ui.IsChangingScene, 8f), "the first level never started");
        Assert.Equal("1x1", SceneSettings.currentSceneSettings.sceneName);
    }

    [Fact]
    public void ALevelWhoseSceneFailsToBuildBehindTheMenuGivesWayToTheOneBeforeIt()
    {
        using var rig = new FlowRig(prefs: StoreKit.Finished(3));
        // Not a file fault: the scene itself throws while it is built, after the menu chose it.
        rig.H.Register("2x1", _ => throw new InvalidOperationException("the scene broke while it was built"));
        // Announced before the menu loads the scene, because the exception is an intended part of
        // this test.
        rig.H.ExpectFault<InvalidOperationException>();
        Assert.Equal("2x1", rig.Progress.FindFarestFinishedLevel().ToString());

        rig.AtMenu();
        // The scene that threw must not stay loaded beside its replacement.
        Assert.Equal(["1x1"], rig.Playable);
        rig.Tap("Continue");
        rig.Settle();
        Assert.Equal("1x1", rig.Settings.sceneName);
    }
}
