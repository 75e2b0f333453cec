namespace Nodewalk.Game.Level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Bosses;
using Nodewalk.Game.Contracts;

/// <summary>
/// The monkey's arena. The monkey runs its script from the moment it appears and has no way back to the start,
/// so the arena brings a fresh one when the player walks in, and takes it (and its missiles) away when the
/// sector is restored. A new monkey is shielded until its script starts a second later.
/// </summary>
public class MonkeyArena : Behaviour, IEventActivable, ILoadable
{
    public Template monkeyTemplate = null!;
    public Vector3 position;
    public float yaw;
    public BossDefeat? defeat;
    public GameObject? monkey;
    /// <summary>Incremented for every monkey brought in.</summary>
    public int arrivals;

    public void Active(GameObject activator)
    {
        if (!activator.CompareTag(LevelTags.Unit)) return;
        if (!EngineObject.IsNull(monkey)) return;
        monkey = GameObject.Instantiate(monkeyTemplate, position, MathUtil.FromEuler(0f, yaw, 0f));
        arrivals++;
        StartRoutine(Wake(monkey));
    }

    private IEnumerator<Wait> Wake(GameObject m)
    {
        // The start steps run first: the health sets up its bar, hidden and shielded.
        yield return Wait.NextFrame;
        var health = m.GetComponent<BossHealth>()!;
        defeat?.Watch(health);
        m.GetComponent<Enemies.EnemyBrainless>()!.SetTriggerAnim(BossFactory.IntroTrigger);
        yield return Wait.Seconds(MonkeyBossBehavior.START_DELAY);
        if (EngineObject.IsNull(m)) yield break;
        health.godMode = false;
        health.SetActiveUi(true);
    }

    public void LoadOriginState()
    {
        StopAllRoutines();
        if (EngineObject.IsNull(monkey)) return;
        var behaviour = monkey!.GetComponent<MonkeyBossBehavior>();
        if (behaviour is not null)
            foreach (var pool in behaviour.pooler)
                foreach (var item in pool)
                    if (item is Component c && !EngineObject.IsNull(c)) Destroy(c.GameObject);
        // Its node is given back before it goes, or the grid would keep it taken.
        if (monkey.GetComponent<Enemies.Controller>() is { } controller)
        {
            AStarManager.GridManager.FreeNode(controller.ReservedNode);
            controller.DoBeforeDeath();
        }
        Destroy(monkey);
        monkey = null;
    }
}
