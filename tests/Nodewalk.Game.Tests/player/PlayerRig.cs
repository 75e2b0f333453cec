namespace Nodewalk.Game.Tests.player;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;

internal sealed class Recorder : IObserver
{
    public readonly List<object> Got = new();
    public void UpdateData(object o) => Got.Add(o);
}

internal sealed class RestoreProbe : Behaviour, ILoadable
{
    public int Restored;
    public void LoadOriginState() => Restored++;
}

/// <summary>
/// The main scene with the save manager, the sound player, a camera looking along +z from z = −10, and the
/// campaign player: collider, stats, bar controller, hurt sound, health, and its model three levels down.
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    public readonly Harness H = new();
    public GameObject Player = null!;
    public PlayerHealth Health = null!;
    public UnitStats Stats = null!;
    public UIController Ui = null!;
    public MeshRenderer Model = null!;
    public BoxCollider HitBox = null!;
    public Camera Cam = null!;
    public readonly Recorder Observer = new();

    public PlayerRig(int maxHP = 100)
    {
        var hurt = new AudioClip("hurt", new float[AudioClip.DefaultSampleRate]);
        H.Register("Main", _ =>
        {
            new GameObject("SaveManager").AddComponent<SaveManager>();
            var sfx = new GameObject("SFX") { Tag = SoundController.SfxTag };
            sfx.AddComponent<AudioSource>();
            sfx.AddComponent<SoundController>();

            var camObj = new GameObject("Camera") { Tag = Camera.MainCameraTag };
            camObj.Transform.Position = new Vector3(0, 0, -10);
            Cam = camObj.AddComponent<Camera>();
            Cam.OrthographicSize = 10;

            Player = new GameObject("Player") { Tag = "Unit" };
            HitBox = Player.AddComponent<BoxCollider>();
            Stats = Player.AddComponent<UnitStats>();
            Stats.base_maxHP = maxHP;
            Stats.base_damage = 10;
            Ui = Player.AddComponent<UIController>();
            Ui.uiObject = HealthBarTemplates.Bar();
            Ui.HealthBar = HealthBarTemplates.Fill(HealthBarTemplates.PlayerFillColor);
            var sound = Player.AddComponent<AudioPlayer>();
            sound.audioClips = new[] { hurt };
            Health = Player.AddComponent<PlayerHealth>();
            Health.audioPlayer = sound;
            var model = new GameObject("Model", Player.Transform);
            var body = new GameObject("Body", model.Transform);
            var mesh = new GameObject("Mesh", body.Transform);
            Model = mesh.AddComponent<MeshRenderer>();
        });
        H.Load("Main");
        Health.AddObserver(Observer);
    }

    public UIplayer Bar => (UIplayer)Ui.uiPlayer!;
    public float Fill => Bar.healthImage!.FillAmount;
    public float Trail => Bar.decreaseImage!.FillAmount;
    public int Voices => H.World.Audio.ActiveVoices;

    /// <summary>Past the menus' hide, shown and healed as a level start does it.</summary>
    public PlayerRig InLevel()
    {
        H.RunFor(0.3f);
        Player.SetActive(true);
        Health.SetInputValue(Nodewalk.Game.Player.Health.FULL_HEAL);
        H.RunFor(1.1f);
        return this;
    }

    /// <summary>Sets the hit points the way revival does: a full heal, then the difference as damage.</summary>
    public void SetHitPoints(int hp)
    {
        Health.SetInputValue(Nodewalk.Game.Player.Health.FULL_HEAL);
        Health.SetInputValue(Health.maxHP - hp);
    }

    public void Dispose() => H.Dispose();
}
