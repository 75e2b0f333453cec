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

    // The services of the lower layers, made where they live; kept here so every main-scene service has one door.

    public static GameObject CreateSaveManager() => PersistenceObjects.CreateSaveManager();

    public static GameObject CreateCampaignTable(int seasonCount = 1, int levelCount = 30) => PersistenceObjects.CreateCampaignTable(seasonCount, levelCount);

    public static GameObject CreateMusicPlayer(Text? label = null, Text? arcadeLabel = null) => AudioObjects.CreateMusicPlayer(label, arcadeLabel);

    public static GameObject CreateSoundPlayer(Text? label = null, Text? arcadeLabel = null) => AudioObjects.CreateSoundPlayer(label, arcadeLabel);

    public static ArcadeMusic AddArcadeMusic(GameObject host, SoundLibrary library, string collectionName = "arcade") => AudioObjects.AddArcadeMusic(host, library, collectionName);
}
