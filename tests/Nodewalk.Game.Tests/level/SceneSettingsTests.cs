/*
 * Checks the per-level settings object: its secret counters, how it starts the player in a sector,
 * how it moves between sectors and how it passes on the player's death. The counter tests use a
 * bare Harness with a registered scene, and the rest use a WalkKit with a player, a camera and one
 * or more sectors. The index indexWaypoint ties the sector parts together, since it selects the
 * entry point, the camera view and the area whose objects are restored.
 */
namespace Nodewalk.Game.Tests.level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

public class SceneSettingsTests
{
    private static readonly string[] Open = { ".....", ".....", "..P..", ".....", "....." };

    /// <summary>
    /// The share is found divided by max, such as 2 / 3. With a max of 0 there is nothing to divide
    /// by and the result is 1, even when two were counted as found.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 2f / 3f)]
    [InlineData(3, 3, 1f)]
    [InlineData(4, 0, 0f)]
    [InlineData(0, 0, 1f)]
    [InlineData(0, 2, 1f)]
    public void GetSecretPercent_is_the_share_found_and_1_for_a_level_without_secrets(int max, int found, float expected)
    {
        using var h = new Harness();
        SceneSettings s = null!;
        // The scene callback runs during Load, so s is null until then.
        h.Register("1x1", _ => s = new GameObject("Settings").AddComponent<SceneSettings>());
        h.Load("1x1");
        for (int i = 0; i < max; i++) s.IncreaseMaxSecrets();
        for (int i = 0; i < found; i++) s.IncreaseSecretCount();
        Assert.Equal(max, s.maxSecrets);
        Assert.Equal(found, s.GetSecretCount());
        Assert.Equal(expected, s.GetSecretPercent(), 6);
    }

    [Fact]
    public void Secret_counters_go_up_and_down_one_at_a_time_and_the_settings_become_current_when_started()
    {
        using var h = new Harness();
        SceneSettings s = null!;
        h.Register("1x1", _ => s = new GameObject("Settings").AddComponent<SceneSettings>());
        h.Load("1x1");
        Assert.Same(s, SceneSettings.currentSceneSettings);
        s.IncreaseSecretCount();
        s.IncreaseSecretCount();
        s.DecreaseSecretCount();
        Assert.Equal(1, s.currentSecrets);
    }

    /// <summary>
    /// The kit is built with place: false, so placing the player is left to StartScene. The values
    /// set first are all wrong on purpose, so that each check depends on the call.
    /// </summary>
    [Fact]
    public void StartScene_shows_heals_and_places_the_player_facing_180_and_sets_up_the_camera()
    {
        using var kit = new WalkKit(Open, place: false, sectors: 2);
        kit.Settings.indexWaypoint = 1;
        kit.Settings.characterMapPoints[1] = kit.At(4, 0);
        // A count left from earlier play; StartScene must bring it back to 0.
        kit.Settings.currentSecrets = 2;
        kit.Player.SetActive(true);
        // Leaves 40 of 100 health, so the later check for full health proves the healing.
        kit.Health.SetInputValue(60);
        kit.Player.SetActive(false);
        kit.Player.Transform.Position = new Vector3(50, 5, 50);

        kit.Settings.StartScene(kit.Player);

        Assert.True(kit.Player.ActiveSelf);
        Assert.True(kit.Settings.isPlayerVisible);
        Assert.Same(kit.Player, kit.Settings.playerObject);
        Assert.Equal(kit.Health.maxHP, kit.Health.currentHP);
        Assert.Equal(PlayerFactory.MAX_HP, kit.Settings.playerSavedHP);
        Assert.Equal(kit.At(4, 0), kit.Player.Transform.Position);
        Assert.Equal(kit.At(4, 0), kit.Settings.GetCurrentMapPoint);
        var forward = kit.Player.Transform.Forward;
        // An unturned object faces +Z, so a turn of 180 degrees gives a forward Z of -1 and an X
        // of 0.
        Assert.Equal(-1f, forward.Z, 4);
        Assert.Equal(0f, forward.X, 4);
        Assert.Equal(0, kit.Settings.currentSecrets);
        // The stored size is 20 with nothing saved: the fixed view of the current sector.
        Assert.Equal(kit.Settings.cameraWaypoints[1], kit.Cam.Transform.Position);
        Assert.Equal(CameraController.DEFAULT_SIZE, kit.Cam.OrthographicSize);
    }

    /// <summary>
    /// With three sectors, going back from 0 gives 2 and going forward from 2 gives 0. The saved
    /// health is taken at the change of sector: 100 - 30 = 70 first, then 70 - 20 = 50.
    /// </summary>
    [Fact]
    public void Sector_changes_wrap_both_ways_and_take_the_view_the_area_and_the_players_health()
    {
        using var kit = new WalkKit(Open, sectors: 3, dress: k =>
        {
            for (int s = 0; s < 3; s++) new GameObject("R", k.Sectors[s]).AddComponent<TimedRestore>();
        });
        var s = kit.Settings;
        kit.Health.SetInputValue(30);

        s.SetPreviousView();
        Assert.Equal(2, s.indexWaypoint);
        Assert.Equal(s.cameraWaypoints[2], kit.Cam.Transform.Position);
        Assert.Equal(s.cameraWaypoints[2], s.GetCurrentView());
        // Each area holds one restorable, so the memory must now list just the one from sector 2.
        Assert.Same(kit.Sectors[2].GetChild(0).GameObject.GetComponent<TimedRestore>(), Assert.Single(kit.Memory.loadables));
        Assert.Equal(70, s.playerSavedHP);

        kit.Health.SetInputValue(20);
        s.SetNextView();
        Assert.Equal(0, s.indexWaypoint);
        Assert.Equal(50, s.playerSavedHP);
        s.SetNextView();
        s.SetNextView();
        Assert.Equal(2, s.indexWaypoint);
        Assert.Equal(s.cameraWaypoints[2], s.GetCurrentCameraPoint);
    }

    [Fact]
    public void RestoreMapSector_rewinds_only_the_current_sector()
    {
        TimedRestore a = null!, b = null!;
        using var kit = new WalkKit(Open, sectors: 2, dress: k =>
        {
            a = new GameObject("A", k.Sectors[0]).AddComponent<TimedRestore>();
            b = new GameObject("B", k.Sectors[1]).AddComponent<TimedRestore>();
        });
        // Sector 1 becomes current, so b is restored once and a is left alone.
        kit.Settings.SetNextView();
        kit.Settings.RestoreMapSector();
        kit.H.RunFor(1.1f);
        Assert.Empty(a.At);
        Assert.Single(b.At);
    }

    /// <summary>
    /// Health is 100: a hit of 99 leaves the player alive, 100 kills exactly, and the overshoot of
    /// 115 still reports a single death.
    /// </summary>
    [Theory]
    [InlineData(100, 1)]
    [InlineData(115, 1)]
    [InlineData(99, 0)]
    public void A_lethal_hit_reaches_the_UI_manager_once_through_the_player_state(int damage, int deaths)
    {
        using var kit = new WalkKit(Open);
        kit.Health.SetInputValue(damage);
        Assert.Equal(deaths, kit.Menu.Died);
        Assert.Equal(deaths == 1, !kit.Player.ActiveSelf);
    }

    [Fact]
    public void PlayerDied_without_a_game_flow_says_so_once_in_the_log()
    {
        using var kit = new WalkKit(Open);
        // Removes the listener for the death event; the step that follows lets the removal take
        // effect before the event is raised.
        EngineObject.Destroy(kit.Menu.GameObject);
        kit.H.Step();
        kit.Settings.PlayerDied();
        kit.Settings.PlayerDied();
        Assert.Equal(0, kit.Menu.Died);
        // Two deaths are raised, but the line about the unheard event may appear only once.
        Assert.Equal(1, kit.H.Log.Lines.Count(l => l.Contains(LevelEvents.UnheardLine(nameof(LevelEvents.PlayerDied)))));
    }
}
