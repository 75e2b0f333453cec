namespace Nodewalk.Game.Level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Pool;

/// <summary>
/// A turret that fires pooled bolts in a fixed rhythm: the first shot <see cref="delay"/> seconds after its
/// start, then one every <see cref="delay"/> seconds, for as long as it exists. Its pool is filled 0.25 s
/// after the start, so the delay must be longer than that. A restore turns it back to its starting direction;
/// bolts in flight fly on.
/// </summary>
public class TrapShootLoop : Behaviour, ILoadable
{
    public const float FILL_DELAY = 0.25f;
    /// <summary>Parked bolts wait one node ahead; shots leave from the trap's edge.</summary>
    public const float PARK_AHEAD = 3f;
    public const float MUZZLE_AHEAD = 1.5f;

    public Template obj = null!;
    public int objCountToPool = 1;
    public float delay = 2f;
    public float currentTime;
    public SimpleAnimation? anim;
    public Pooler<IPool> pool = null!;
    public AudioPlayer? audioPlayer;
    public Vector3 eulerRotation;

    protected override void Start()
    {
        pool = new Pooler<IPool>();
        Invoke(AddToPool, FILL_DELAY);
        currentTime = delay;
        anim = GetComponentInChildren<SimpleAnimation>(true);
        audioPlayer = GetComponent<AudioPlayer>();
        eulerRotation = Transform.EulerAngles;
    }

    public void AddToPool()
    {
        var t = Transform;
        for (int i = 0; i < objCountToPool; i++)
        {
            var copy = GameObject.Instantiate(obj, t.Position + t.Forward * PARK_AHEAD, t.Rotation);
            pool.AddToPool(copy.GetComponent<IPool>()!);
        }
    }

    protected override void Update()
    {
        if (currentTime > 0) currentTime -= Time.DeltaTime;
        else Shoot();
    }

    public void Shoot()
    {
        if (!EngineObject.IsNull(audioPlayer) && audioPlayer!.audioClips.Length > 0) audioPlayer.PlaySelected(0);
        pool.GetNextPool();
        var t = Transform;
        pool.AddCurrentToScene(t.Position + t.Forward * MUZZLE_AHEAD, t.Rotation);
        anim?.Play();
        currentTime = delay;
    }

    public void LoadOriginState()
    {
        Transform.EulerAngles = eulerRotation;
    }
}
