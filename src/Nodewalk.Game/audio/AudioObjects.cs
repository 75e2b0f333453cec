namespace Nodewalk.Game.Audio;

using Nodewalk.Engine;

/// <summary>The sound and music players and the music collections, wired as the game expects them.</summary>
public static class AudioObjects
{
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
