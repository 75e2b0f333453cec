/*
 * Drives the whole game in a test harness, with real content instead of levels made in code. The
 * constructor prepares the preferences and the input device, boots the game and finds its UI;
 * AtMenu then waits for the menu. From there Tap presses menu buttons, while Plan asks the solver
 * for a list of acts and Play carries them out. Settle belongs after a press that changes the
 * scene, and Dispose ends the harness.
 */
namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;
using Nodewalk.Game;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;
using Nodewalk.Game.Scenes;
using Nodewalk.Game.Tests.levels;

/// <summary>
/// The game as the window starts it (<see cref="GameBoot.Create"/> on the content folder: the real main scene,
/// level files and arcade), driven through the UI's buttons and the on-screen controls.
/// </summary>
internal sealed class GameFlow : IDisposable
{
    public readonly Harness H = new();

    public GameFlow(PreferenceStore? prefs = null, bool withNotice = false, string? startScene = null, bool developer = false)
    {
        if (prefs is not null) H.World.Prefs = prefs;
        // Played with taps: the on-screen controls are the input.
        H.World.Input.LastDevice = InputDevice.Touch;
        // Needs the caller's preferences in place and has to come before the boot, so that the
        // start finds the record. A record already there is kept.
        if (!withNotice && !H.World.Prefs.HasKey(SaveManager.FirstLaunchKey))
            H.World.Prefs.SetString(SaveManager.FirstLaunchKey, Serializer.Serialize(new FirstLaunch { launched = true }));
        GameBoot.Create(H.World, CoreServicesKit.ContentRoot, startScene, developer);
        Ui = UIManagement.Find()!;
    }

    public UIManagement Ui { get; }
    public GameObject Player => Ui.character;
    public PlayerHealth Health => Player.GetComponent<PlayerHealth>()!;
    /// <summary>
    /// Read anew on each use, so after a reload or a level change it gives the settings of the
    /// level now current.
    /// </summary>
    public SceneSettings Settings => SceneSettings.currentSceneSettings;
    public GameProgressSaver Progress => Ui.gameProgress;
    public OnScreenControls Controls => Ui.inputCanvas.GetComponent<OnScreenControls>()!;
    public string[] Playable => H.World.Scenes.LoadedScenes.Where(s => s.Name != MainScene.Name).Select(s => s.Name).ToArray();

    /// <summary>
    /// Waits for both the end of the scene change and a clear mask, and fails the test if that
    /// takes longer than max seconds of game time.
    /// </summary>
    public void Settle(float max = 10f)
        => Assert.True(H.RunUntil(() => !Ui.IsChangingScene && Ui.transitionMask.Alpha <= 0f, max), "the flow never settled");

    public GameFlow AtMenu()
    {
        Assert.True(H.RunUntil(() => Ui.mainMenuButtons.ActiveSelf, 5f), "the main menu never showed");
        Settle();
        return this;
    }

    public void Tap(string name)
    {
        var all = new List<Button>();
        Ui.GameObject.GetComponentsInChildren(all);
        // Several panels may hold a button of the same name, so the first active one is taken;
        // with none active, First throws.
        H.TapButton(all.First(b => b.Name == name && b.IsActiveAndEnabled));
    }

    /// <summary>The solver's play of the level now loaded, every secret taken or none looked for.</summary>
    public LevelSolver.Plan Plan(bool allSecrets)
        => new LevelSolver(LevelRig.Model(Settings.sceneName)).Solve(allSecrets)
           ?? throw new InvalidOperationException($"{Settings.sceneName} cannot be solved");

    /// <summary>Plays the acts through the on-screen buttons.</summary>
    public void Play(IEnumerable<Act> acts)
    {
        foreach (var act in acts)
        {
            switch (act)
            {
                case Act.Up: H.TapButton(Controls.up); break;
                case Act.Down: H.TapButton(Controls.down); break;
                case Act.Left: H.TapButton(Controls.left); break;
                case Act.Right: H.TapButton(Controls.right); break;
                case Act.A: H.TapButton(Controls.buttonA); break;
                case Act.Shoot:
                    var eq = Player.GetComponent<Equipment>()!;
                    // Switches items until a staff is in hand. The bound stops the search after
                    // one round when the player carries none.
                    for (int i = 0; i < eq.items.Count && eq.CurrentItem is not StaffItem; i++) eq.NextItem();
                    eq.UseCurrentItem();
                    // Together with the wait after every act, a shot gets a full second before the
                    // next act.
                    H.RunFor(0.6f);
                    break;
            }
            // Gives a step time to finish its glide before the next press.
            H.RunFor(0.4f);
        }
    }

    public void Die()
    {
        // A hit as large as the health left, so it kills whatever damage came before; the frame
        // after it lets the game react.
        Health.SetInputValue(Health.currentHP);
        H.Step();
    }

    public void Dispose() => H.Dispose();
}
