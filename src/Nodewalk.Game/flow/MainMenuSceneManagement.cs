namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;

/// <summary>
/// Swaps the playable scene beside the main scene behind the transition mask. When the completion callback
/// runs, the new scene is loaded, active and started; the mask fades back in on its own 0.25 s later.
/// </summary>
/// <remarks>
/// A scene that does not exist, or one to unload that is not loaded (or is the main scene), is logged and
/// skipped: the swap goes on and the mask always fades back, so the game is never left behind a black screen.
/// A callback is only run when its scene really loaded. A swap to a scene that is already being loaded is
/// ignored, so a double press cannot leave two copies of a level.
/// </remarks>
public class MainMenuSceneManagement : Behaviour
{
    public delegate void sceneLoaded();

    /// <summary>The one pending completion callback, run and cleared when a load completes.</summary>
    public sceneLoaded? inform;

    /// <summary>Developer scene chooser.</summary>
    public Dropdown? dropdownTest;

    /// <summary>The scene last chosen with the developer chooser.</summary>
    public string sceneNameTest = "";

    private readonly List<string> loading = new();

    /// <summary>A load or swap started here has not finished yet.</summary>
    public bool IsBusy => loading.Count > 0;

    public void LoadScene(string sceneName, sceneLoaded inform)
    {
        if (!BeginLoad(sceneName)) return;
        this.inform = inform;
        Run(sceneName, LoadYourAsyncScene(sceneName));
    }

    public void LoadScene(string sceneName)
    {
        if (!BeginLoad(sceneName)) return;
        Run(sceneName, LoadYourAsyncScene(sceneName));
    }

    public void UnloadScene(string sceneName) => StartRoutine(UnloadYourAsyncScene(sceneName));

    public void UnloadLoadScenes(string sceneToUnload, string sceneToLoad)
    {
        if (!BeginLoad(sceneToLoad)) return;
        Run(sceneToLoad, UnloadAndLoad(sceneToUnload, sceneToLoad));
    }

    public void UnloadLoadScenes(string sceneToUnload, string sceneToLoad, sceneLoaded inform)
    {
        if (!BeginLoad(sceneToLoad)) return;
        this.inform = inform;
        Run(sceneToLoad, UnloadAndLoad(sceneToUnload, sceneToLoad));
    }

    /// <summary>Developer control: swaps the active scene for the one chosen in <see cref="dropdownTest"/>.</summary>
    public void SetSceneTest()
    {
        var dropdown = dropdownTest ?? throw new InvalidOperationException("No developer scene chooser is set");
        if (dropdown.Options.Count == 0) return;
        sceneNameTest = dropdown.Options[dropdown.Value];
        var active = SceneManager.GetActiveScene();
        // With no level beside it the main scene is the active one; it must never be unloaded.
        if (active is null || active == GameObject.Scene)
            LoadScene(sceneNameTest);
        else
            UnloadLoadScenes(active.Name, sceneNameTest);
    }

    private bool BeginLoad(string sceneName)
    {
        if (loading.Contains(sceneName))
        {
            Debug.Log($"Scene '{sceneName}' is already being loaded; the second request is ignored");
            return false;
        }
        loading.Add(sceneName);
        return true;
    }

    private void Run(string sceneName, IEnumerator<Wait> body)
    {
        try
        {
            StartRoutine(body);
        }
        catch
        {
            loading.Remove(sceneName);
            throw;
        }
    }

    private IEnumerator<Wait> LoadYourAsyncScene(string sceneName)
    {
        try
        {
            var fade = TransitionMask.Find()?.BlackScreen();
            if (fade is not null) yield return Wait.For(fade);

            var load = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
            while (load is not null && !load.IsDone) yield return Wait.NextFrame;
            Finish(sceneName, load is not null);

            yield return Wait.Seconds(0.25f);
            fade = TransitionMask.Find()?.WhiteScreen();
            if (fade is not null) yield return Wait.For(fade);
        }
        finally
        {
            loading.Remove(sceneName);
        }
    }

    private IEnumerator<Wait> UnloadAndLoad(string sceneToUnload, string sceneToLoad)
    {
        try
        {
            var fade = TransitionMask.Find()?.BlackScreen();
            if (fade is not null) yield return Wait.For(fade);

            // The old copy is gone before the new one starts, so passing one name twice reloads it.
            var unload = UnloadUnlessMain(sceneToUnload);
            while (unload is not null && !unload.IsDone) yield return Wait.NextFrame;

            var load = SceneManager.LoadSceneAsync(sceneToLoad, LoadSceneMode.Additive);
            while (load is not null && !load.IsDone) yield return Wait.NextFrame;
            Finish(sceneToLoad, load is not null);

            yield return Wait.Seconds(0.25f);
            fade = TransitionMask.Find()?.WhiteScreen();
            if (fade is not null) yield return Wait.For(fade);
        }
        finally
        {
            loading.Remove(sceneToLoad);
        }
    }

    private IEnumerator<Wait> UnloadYourAsyncScene(string sceneName)
    {
        var unload = UnloadUnlessMain(sceneName);
        while (unload is not null && !unload.IsDone) yield return Wait.NextFrame;
    }

    // Unloading the main scene would take this loader, the mask and the menus with it.
    private AsyncOperation? UnloadUnlessMain(string sceneName)
    {
        var scene = SceneManager.GetSceneByName(sceneName);
        if (scene is not null && scene == GameObject.Scene)
        {
            Debug.Log($"Scene '{sceneName}' holds the scene loader and is not unloaded");
            return null;
        }
        return SceneManager.UnloadSceneAsync(sceneName);
    }

    // Makes the loaded scene active and runs the pending callback, which is cleared either way.
    private void Finish(string sceneName, bool requested)
    {
        var callback = inform;
        inform = null;
        var scene = requested ? NewestLoaded(sceneName) : null;
        if (scene is null)
        {
            if (callback is not null) Debug.Log($"Scene '{sceneName}' did not load; its completion callback is not run");
            return;
        }
        SceneManager.SetActiveScene(scene);
        if (callback is null) return;
        // A failing callback must not stop the fade back.
        try { callback(); }
        catch (Exception e) { World.Current.ReportFault(e, FaultKind.Callback, "completion callback", this, $"completion callback of scene '{sceneName}'"); }
    }

    private static Scene? NewestLoaded(string sceneName)
    {
        for (int i = SceneManager.SceneCount - 1; i >= 0; i--)
        {
            var s = SceneManager.GetSceneAt(i);
            if (s.Name == sceneName && s.IsLoaded) return s;
        }
        return null;
    }
}
