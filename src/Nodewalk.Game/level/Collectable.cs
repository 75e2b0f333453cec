namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;

/// <summary>
/// A secret: counts itself into the level's total at its start, and once into the found ones when the player
/// walks into it. Its visible part is child 0; its trigger volume is its box collider.
/// </summary>
public class Collectable : Behaviour, ILoadable
{
    /// <summary>How long the pick-up effect's copy lives.</summary>
    public const float VFX_LIFETIME = 2.5f;

    /// <summary>The pick-up effect, or null for none.</summary>
    public Template? vfx;

    private SceneSettings? settings;

    private SceneSettings Settings => settings ??= LevelLinks.SceneSettingsOf(GameObject);

    private GameObject Visible => Transform.GetChild(0).GameObject;

    protected override void Start() => Settings.IncreaseMaxSecrets();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(LevelTags.Unit)) return;
        var box = GetComponent<BoxCollider>()
            ?? throw new NullReferenceException($"The secret '{Name}' has no box collider");
        // Taken already: a second collider of the player reported in the same step must not count again.
        if (!box.Enabled) return;
        Settings.IncreaseSecretCount();
        Visible.SetActive(false);
        box.Enabled = false;
        GetComponent<AudioPlayer>()?.PlayOneRandomly();
        if (vfx is not null)
        {
            var copy = GameObject.Instantiate(vfx, Transform.Position, MathUtil.FromEuler(270f, 0f, 0f));
            Destroy(copy, VFX_LIFETIME);
        }
    }

    public void LoadOriginState()
    {
        if (Visible.ActiveSelf) return;
        Settings.DecreaseSecretCount();
        Visible.SetActive(true);
        var box = GetComponent<BoxCollider>();
        if (box is not null) box.Enabled = true;
    }
}
