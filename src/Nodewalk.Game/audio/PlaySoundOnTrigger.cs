namespace Nodewalk.Game.Audio;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>Plays its object's main sound a moment after anything enters its trigger volume; optionally once per attempt.</summary>
public class PlaySoundOnTrigger : Behaviour, ILoadable
{
    /// <summary>Play only once until the next restore.</summary>
    public bool isDisposable;
    public bool wasUsed;

    /// <summary>Seconds between the entry and the sound.</summary>
    public float delay;

    protected override void OnTriggerEnter(Collider other) => Play();

    public void Play()
    {
        if (isDisposable && wasUsed) return;
        StartRoutine(PlayDelayed());
        wasUsed = true;
    }

    public IEnumerator<Wait> PlayDelayed()
    {
        yield return Wait.Seconds(delay);
        (GetComponent<AudioPlayer>() ?? throw new NullReferenceException($"'{Name}' has no AudioPlayer to play")).PlayOne();
    }

    /// <summary>Ready again, and a sound still waiting for its delay is dropped.</summary>
    public void LoadOriginState()
    {
        wasUsed = false;
        StopAllRoutines();
    }
}
