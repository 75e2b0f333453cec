namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Persistence;

/// <summary>
/// Builds the main scene's persistent service objects, wired as the game expects them. Call these inside the
/// main scene's builder (or at run time while it is the active scene). Each returns the object it made.
/// </summary>
public static class GameServices
{
    /// <summary>Above every other canvas: the mask hides the whole game, menus included.</summary>
    public const int MaskSortingOrder = short.MaxValue;

    /// <summary>The save manager; it loads the store when it wakes, before any start step of the scene.</summary>
    public static GameObject CreateSaveManager()
    {
        var go = new GameObject("SaveManager");
        go.AddComponent<SaveManager>();
        return go;
    }

    /// <summary>The campaign table. Needs the save manager and a content folder with "MapConfig" on the world.</summary>
    public static GameObject CreateCampaignTable(int seasonCount = 1, int levelCount = 30)
    {
        var go = new GameObject("GameProgress");
        var table = go.AddComponent<GameProgressSaver>();
        table.seasonCount = seasonCount;
        table.levelCount = levelCount;
        return go;
    }

    /// <summary>
    /// The transition mask: a root canvas on top of every other, tagged "PlayerTransitionMask", carrying the
    /// <see cref="TransitionMask"/>; its child "Mask" is the full-screen black image.
    /// </summary>
    public static GameObject CreateTransitionMask(bool startOpaque = false)
    {
        var canvas = UiFactory.CreateCanvas("TransitionMask", MaskSortingOrder);
        var go = canvas.GameObject;
        go.Tag = TransitionMask.MaskTag;
        UiFactory.CreateImage("Mask", go.Transform, Color.Black.WithAlpha(startOpaque ? 1f : 0f));
        go.AddComponent<TransitionMask>();
        return go;
    }

    /// <summary>The scene loader, with an optional developer scene chooser listing <paramref name="testScenes"/>.</summary>
    public static GameObject CreateSceneLoader(Transform? chooserParent = null, IEnumerable<string>? testScenes = null)
    {
        var go = new GameObject("SceneManagement");
        var loader = go.AddComponent<MainMenuSceneManagement>();
        if (chooserParent is not null)
        {
            var dropdown = UiFactory.CreateDropdown("SceneChooser", chooserParent, testScenes ?? []);
            dropdown.OnValueChanged.AddListener(_ => loader.SetSceneTest());
            loader.dropdownTest = dropdown;
        }
        return go;
    }

    /// <summary>The music player, tagged "Music", with its audio source.</summary>
    public static GameObject CreateMusicPlayer(Text? label = null, Text? arcadeLabel = null)
    {
        var go = new GameObject("Music") { Tag = MusicController.MusicTag };
        go.AddComponent<AudioSource>();
        var music = go.AddComponent<MusicController>();
        music.text = label;
        music.arcadeText = arcadeLabel;
        return go;
    }

    /// <summary>The sound effect player, tagged "SFX", with its audio source.</summary>
    public static GameObject CreateSoundPlayer(Text? label = null, Text? arcadeLabel = null)
    {
        var go = new GameObject("SFX") { Tag = SoundController.SfxTag };
        go.AddComponent<AudioSource>();
        var sound = go.AddComponent<SoundController>();
        sound.text = label;
        sound.arcadeText = arcadeLabel;
        return go;
    }

    /// <summary>
    /// Every persistent service of the main scene in a working order: save manager, campaign table, sound and
    /// music players, mask, scene loader.
    /// </summary>
    public static void CreateAll(int seasonCount = 1)
    {
        CreateSaveManager();
        CreateCampaignTable(seasonCount);
        CreateSoundPlayer();
        CreateMusicPlayer();
        CreateTransitionMask();
        CreateSceneLoader();
    }

    /// <summary>
    /// Adds an <see cref="AudioPlayer"/> playing the named sounds of the library, in that order. Add it after
    /// the sound player exists (it looks it up when it wakes).
    /// </summary>
    public static AudioPlayer AddAudioPlayer(GameObject host, SoundLibrary library, params string[] sounds)
    {
        var player = host.AddComponent<AudioPlayer>();
        player.UseSounds(library, sounds);
        return player;
    }

    // The collections hand themselves to the music player at their start step, after the fields set here.

    /// <summary>A level's music from the library's campaign tracks with the noise clip between them.</summary>
    public static CampaignMusic AddCampaignMusic(GameObject host, SoundLibrary library, string collectionName = "campaign")
    {
        var music = host.AddComponent<CampaignMusic>();
        music.collectionName = collectionName;
        music.musicClips = Clips(library, "campaign_1", "campaign_2", "campaign_3");
        music.noiseClip = library.Get("noise");
        return music;
    }

    /// <summary>The arcade scene's music from the library's arcade tracks.</summary>
    public static ArcadeMusic AddArcadeMusic(GameObject host, SoundLibrary library, string collectionName = "arcade")
    {
        var music = host.AddComponent<ArcadeMusic>();
        music.collectionName = collectionName;
        music.musicClips = Clips(library, "arcade_1", "arcade_2");
        return music;
    }

    /// <summary>A boss fight's looped music.</summary>
    public static MusicBossCollection AddBossMusic(GameObject host, SoundLibrary library, string collectionName = "boss")
    {
        var music = host.AddComponent<MusicBossCollection>();
        music.collectionName = collectionName;
        music.musicClip = library.Get("boss_loop");
        return music;
    }

    private static AudioClip[] Clips(SoundLibrary library, params string[] names)
    {
        var clips = new AudioClip[names.Length];
        for (int i = 0; i < names.Length; i++) clips[i] = library.Get(names[i]);
        return clips;
    }
}
