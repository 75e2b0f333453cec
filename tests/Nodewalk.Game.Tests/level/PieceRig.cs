namespace Nodewalk.Game.Tests.level;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;

/// <summary>A flow state that only counts its activations.</summary>
public class CountingState : UIState
{
    public int Activations;
    public void Activate() => Activations++;
    public void BtnArcadeGame() { }
    public void BtnLogicGame() { }
    public void BtnRestore() { }
    public void BtnExitToMenu() { }
    public void BtnReloadLevel() { }
    public void BtnContinueGame() { }
    public void BtnNextLevel() { }
    public void BtnLevelSelection() { }
}

/// <summary>
/// The UI manager without its menus: its level summary state counts how often the summary was shown (once per
/// <see cref="UIManagement.StageEnd"/>), the campaign table is real, and deaths are counted.
/// </summary>
public class CountingMenu : UIManagement
{
    public readonly CountingState Summary = new();
    public int Deaths;

    protected override void Start()
    {
        stateLevelSummary = Summary;
        currentState = new CountingState();
        scoreSummary = GetComponent<ScoreSummary>()!;
    }

    public override void PlayerDied() => Deaths++;
}

/// <summary>Notes every payload a plate sends.</summary>
public class NotedObserver : IObserver
{
    public readonly List<bool> Got = new();
    public void UpdateData(object o) => Got.Add((bool)o);
}

/// <summary>
/// A main scene (save manager, sound player, camera, the "MainMenu" object, the campaign character) and a level
/// "1x1" built with the level pieces from rows of characters, top row first: '.' floor, '#' wall, ' ' nothing,
/// 'P' floor and the entry. Nodes are 3 units; the grid object, created last, stands at the origin; sector k's
/// area is <see cref="Sectors"/>[k]. The character is placed at the entry as a level start does it.
/// </summary>
internal sealed class PieceRig : GridRig
{
    public readonly LevelKit Kit = new();
    public CountingMenu Menu = null!;
    public GameProgressSaver Table = null!;

    /// <param name="dress">Adds the pieces to the level scene, before the grid is built.</param>
    public PieceRig(string[] map, Action<PieceRig>? dress = null, int sectors = 1) : base(map)
    {
        H.World.Resources = new TextResources(TextResources.FindContentRoot() ?? throw new InvalidOperationException("No content folder above the test run"));

        Boot(map, sectors, () =>
        {
            new GameObject("SaveManager").AddComponent<SaveManager>();
            Table = GameServices.CreateCampaignTable().GetComponent<GameProgressSaver>()!;
            var sfx = new GameObject("SFX") { Tag = SoundController.SfxTag };
            sfx.AddComponent<AudioSource>();
            sfx.AddComponent<SoundController>();
            LevelRigParts.CampaignCamera();
            var menu = new GameObject("MainMenu") { Tag = "MainMenu" };
            menu.AddComponent<ScoreSummary>();
            Menu = menu.AddComponent<CountingMenu>();
            Menu.gameProgress = Table;
            Player = PlayerFactory.CreatePlayer();
        }, (x, y, c) =>
        {
            LevelPieces.Floor(Kit, At(x, y), name: $"Floor{x}_{y}");
            if (c == '#') LevelPieces.Wall(Kit, At(x, y), name: $"Wall{x}_{y}");
        }, () => dress?.Invoke(this), pathRequests: false);
        Place();
    }

    public Sfx Sound => new(H.World.Audio.ActiveVoices);

    /// <summary>Voices playing when it was taken, to compare with later.</summary>
    public readonly record struct Sfx(int Voices);

    public int VoicesSince(Sfx before) => H.World.Audio.ActiveVoices - before.Voices;


    /// <summary>Walks the character one node (a step and its glide).</summary>
    public void Walk(Action<PlayerMovement> step)
    {
        step(Movement);
        H.RunFor(0.4f);
    }

    /// <summary>A stand-in that is nothing but a position (the activator of a push).</summary>
    public GameObject StandIn(int x, int y, string name = "StandIn")
    {
        var go = new GameObject(name);
        go.Transform.Position = At(x, y);
        return go;
    }

    /// <summary>A collider of the player's size that can be moved into volumes; tag and health as asked.</summary>
    public GameObject Mover(string name, string tag, Vector3 at, bool withHealth = false)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1, 0);
        box.Size = new Vector3(1.6f, 2, 1.6f);
        if (withHealth) go.AddComponent<RecordingHealth>();
        return go;
    }

    /// <summary>Lets the physics steps report what moved.</summary>
    public void Settle(float seconds = 0.1f) => H.RunFor(seconds);
}
