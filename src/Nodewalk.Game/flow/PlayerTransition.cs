namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;

/// <summary>
/// A trigger volume that takes the player to another scene, replacing every loaded scene (the engine keeps
/// scenes marked persistent). One contact starts one load; contacts while it runs start nothing.
/// </summary>
public class PlayerTransition : Behaviour
{
    public const string PlayerTag = "Unit";

    /// <summary>The scene to go to.</summary>
    public string sceneName = "";

    /// <summary>The running load routine, or null.</summary>
    public Routine? c;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(PlayerTag)) return;
        if (c is { IsRunning: true }) return;
        c = StartRoutine(LoadRoutine());
    }

    private IEnumerator<Wait> LoadRoutine()
    {
        var fade = TransitionMask.Find()?.BlackScreen();
        if (fade is not null) yield return Wait.For(fade);

        var load = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Single);
        if (load is null)
        {
            // No such scene (logged by the engine): show the level again and let a later contact retry.
            TransitionMask.Find()?.WhiteScreen();
            c = null;
            yield break;
        }
        // A main scene that survives the replacing load keeps its mask, which must not stay black. This
        // object's own scene may be gone by then (and this routine with it), so the load itself clears it.
        load.Completed += _ => TransitionMask.Find()?.WhiteScreen();
        while (!load.IsDone) yield return Wait.NextFrame;
        Destroy(GameObject);
        c = null;
    }
}
