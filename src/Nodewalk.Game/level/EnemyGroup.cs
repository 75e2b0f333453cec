namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>
/// Enemies that count together: when the last of them falls, the objective is met (its doors open). A restore,
/// which brings the sector's enemies back, revives the members' relays and shuts what the objective opened.
/// Without an objective it only revives its members.
/// </summary>
public class EnemyGroup : Behaviour, ILoadable
{
    public DeathRelay[] members = [];
    public ObjectiveActivateOnDeath? objective;
    public int fallen;
    public bool done;

    public void MemberDied(DeathRelay member)
    {
        fallen++;
        if (done || objective is null || fallen < members.Length) return;
        done = true;
        objective.SetObjective(true);
    }

    public void LoadOriginState()
    {
        foreach (var m in members) m.Revive();
        fallen = 0;
        // Toggling the objective's objects again puts them back as they started.
        if (done) objective!.CheckIsDone();
        done = false;
    }
}
