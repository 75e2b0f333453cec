namespace Nodewalk.Game.Bosses;

using System.Numerics;
using AStarManager;
using Nodewalk.Game.Grid;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;
using Nodewalk.Game.Pool;

/// <summary>
/// What a missile dropped from above shows the player: a red ring on the floor under it, drawn from the moment
/// it is put in, closing in as it falls. A missile that misses and falls through the floor goes back to its pool.
/// </summary>
public class DropMarker : Behaviour
{
    /// <summary>Below this height a falling missile has missed.</summary>
    public const float FLOOR_MISS = -0.5f;
    public const float MARKER_HEIGHT = 0.08f;

    public IPool pool = null!;
    public GameObject marker = null!;
    public float startHeight;
    private bool wasIn;

    protected override void Start() => pool = GetComponent<IPool>()!;

    protected override void LateUpdate()
    {
        bool inScene = pool.IsActived();
        var p = Transform.Position;
        if (inScene && !wasIn) startHeight = Math.Max(p.Y, 1f);
        wasIn = inScene;
        if (inScene && p.Y < FLOOR_MISS)
        {
            pool.RemoveFromScene();
            inScene = false;
        }
        if (marker.ActiveSelf != inScene) marker.SetActive(inScene);
        if (!inScene) return;
        marker.Transform.Position = new Vector3(p.X, MARKER_HEIGHT, p.Z);
        // From wide to tight: the ring closes as the missile comes down.
        float s = 1.2f + 1.4f * Math.Clamp(p.Y / startHeight, 0f, 1f);
        marker.Transform.LocalScale = new Vector3(s, 1f, s);
    }

    protected override void OnDestroy()
    {
        if (!EngineObject.IsNull(marker)) Destroy(marker);
    }
}

/// <summary>
/// A straight missile that hangs where it appears for a moment, glowing, before it flies: even a player standing
/// right in front of it has time to see it and step out of its lane.
/// </summary>
public class LaunchHold : Behaviour
{
    public const float HOLD = 0.6f;

    public float seconds = HOLD;
    public BoltType bolt = null!;
    public IPool pool = null!;
    /// <summary>Shown while it holds (may be none).</summary>
    public GameObject? glow;
    private float speed, heldFor;
    private bool wasIn;
    private Vector3 last;

    protected override void Start()
    {
        bolt = GetComponent<BoltType>()!;
        pool = GetComponent<IPool>()!;
        speed = bolt.speed;
    }

    // After the frame's requests have put missiles in, so one put in this frame does not move in the next.
    protected override void LateUpdate()
    {
        bool inScene = pool.IsActived();
        var p = Transform.Position;
        // Put in anew, or taken from its flight to a new place (the pool hands out a missile still flying).
        if (inScene && (!wasIn || Vector3.Distance(p, last) > speed * Time.DeltaTime + 1f)) heldFor = 0f;
        wasIn = inScene;
        last = p;
        bool holding = inScene && heldFor < seconds;
        if (holding) heldFor += Time.DeltaTime;
        bolt.speed = holding ? 0f : speed;
        if (glow is not null && glow.ActiveSelf != holding) glow.SetActive(holding);
    }
}

/// <summary>A pooled missile that has been out longer than its time goes back to its pool by itself.</summary>
public class PoolLifetime : Behaviour
{
    public float seconds = 8f;
    public IPool pool = null!;
    private float outFor;

    protected override void Start() => pool = GetComponent<IPool>()!;

    protected override void Update()
    {
        if (!pool.IsActived())
        {
            outFor = 0f;
            return;
        }
        outFor += Time.DeltaTime;
        if (outFor >= seconds)
        {
            outFor = 0f;
            pool.RemoveFromScene();
        }
    }
}

/// <summary>
/// A crate area the cooling machine moves about: its cells block their grid nodes, and follow it when it moves.
/// </summary>
public class CrateArea : Behaviour
{
    /// <summary>The cells' offsets from the area's own position.</summary>
    public Vector3[] cells = [];
    private Vector3 placedAt;
    private bool placed;

    protected override void Start() => Place();

    protected override void LateUpdate()
    {
        if (!placed || Transform.Position != placedAt) Place();
    }

    private void Place()
    {
        if (GridManager.grid is null) return;
        if (placed)
            foreach (var c in cells) GridManager.FreeNode(placedAt + c);
        placedAt = Transform.Position;
        foreach (var c in cells) GridManager.NodeFromWorldPoint(placedAt + c).walkable = false;
        placed = true;
    }
}

/// <summary>
/// The cooling machine's frost: a few nodes near it are marked for a moment, then ice spikes stand on them and
/// hurt the player who walks into them, then it all melts away. A burst is kept and cast again (it parks itself
/// with <see cref="TemplatePool"/>): each cast starts it over, with the marks and spikes the first casts built.
/// </summary>
public class FrostBurst : Behaviour
{
    public const float WARNING = 1.5f;
    public const float STANDING = 3f;

    public int count = 6;
    public float radius = 12f;
    public int damage = 20;
    /// <summary>This burst's marks, and the spikes shown after the warning; empty between two bursts.</summary>
    public readonly List<GameObject> marks = new(), spikes = new();
    // Built once each and kept: only as many as one burst has ever needed.
    private readonly List<GameObject> builtMarks = new(), builtSpikes = new();
    private readonly List<Node> chosen = new();
    private Burst? run;

    protected override void OnEnable()
    {
        // Cast again: the draws come where a new copy's would, at the next start.
        if (run is not null) StartAgain();
    }

    protected override void Start()
    {
        chosen.Clear();
        var centre = Transform.Position;
        int tries = 0;
        while (chosen.Count < count && tries++ < count * 20)
        {
            var p = centre + new Vector3(Rand.Range(-radius, radius), 0f, Rand.Range(-radius, radius));
            var n = GridManager.NodeFromWorldPoint(p);
            if (!n.walkable || chosen.Contains(n) || Vector3.Distance(n.worldPosition, centre) < 4.5f) continue;
            chosen.Add(n);
        }
        for (int i = 0; i < chosen.Count; i++)
        {
            var at = chosen[i].worldPosition with { Y = 0f };
            if (i == builtMarks.Count) Build();
            var mark = builtMarks[i];
            mark.Transform.Position = at + new Vector3(0f, DropMarker.MARKER_HEIGHT, 0f);
            mark.SetActive(true);
            marks.Add(mark);
            var spike = builtSpikes[i];
            spike.Transform.Position = at;
            spikes.Add(spike);
        }
        StartRoutine((run ??= new Burst(this)).Begin());
    }

    private void Build()
    {
        var mark = new GameObject("FrostMark", Transform);
        BossLooks.Part(mark.Transform, "Ring", PrimitiveShape.Torus, BossLooks.Cold, Vector3.Zero, new Vector3(2.4f, 0.3f, 2.4f), glow: BossLooks.ColdGlow).CastShadows = false;
        builtMarks.Add(mark);

        var spike = new GameObject("FrostSpike", Transform) { Layer = LayerTable.IgnoreRaycast };
        var box = spike.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2.2f, 1.6f, 2.2f);
        box.Center = new Vector3(0f, 0.85f, 0f);
        for (int i = 0; i < 3; i++)
            BossLooks.Part(spike.Transform, "Ice", PrimitiveShape.Pyramid, Color.White, new Vector3(-0.6f + 0.6f * i, 0.7f, (i - 1) * 0.3f), new Vector3(0.7f, 1.4f + 0.3f * (i % 2), 0.7f), glow: BossLooks.ColdGlow);
        spike.AddComponent<HurtOnTouch>().damage = damage;
        spike.SetActive(false);
        builtSpikes.Add(spike);
    }

    private void Stand()
    {
        foreach (var m in marks) m.SetActive(false);
        foreach (var s in spikes) s.SetActive(true);
    }

    private void Melt()
    {
        foreach (var s in spikes) s.SetActive(false);
        marks.Clear();
        spikes.Clear();
        TemplatePool.Release(GameObject);
    }

    /// <summary>The warning, the spikes standing, the melt: one body for every cast.</summary>
    private sealed class Burst(FrostBurst frost) : ReusableRoutine
    {
        private int step;
        private float wait;

        public Burst Begin()
        {
            step = 0;
            return this;
        }

        public override Wait Current => Wait.Seconds(wait);

        public override bool MoveNext()
        {
            switch (step++)
            {
                case 0: wait = WARNING; return true;
                case 1: frost.Stand(); wait = STANDING; return true;
                case 2: frost.Melt(); return false;
                default: return false;
            }
        }
    }
}

/// <summary>
/// A wind-up for a helper whose blow lands the moment its countdown runs out (the computer's robots and turrets):
/// <see cref="lead"/> seconds before it may strike a target in reach, it plays "WindUp", so the player sees the
/// blow coming. It only reads the controller.
/// </summary>
public class StrikeTell : Behaviour
{
    /// <summary>Enough to see a shot leave; a blow up close needs the time to notice it and step away too.</summary>
    public const float SHOT_LEAD = 0.6f, BLOW_LEAD = 0.9f;
    public const string WindUpTrigger = "WindUp";

    public float lead = SHOT_LEAD;
    public Controller controller = null!;
    private bool told;

    protected override void Start() => controller = GetComponent<Controller>()!;

    protected override void LateUpdate()
    {
        var c = controller;
        bool winding = c.actionRoutine is { IsRunning: true } && c.time > 0f && c.time <= lead && c.TargetExist()
            && Vector3.Distance(Transform.Position, c.GetTargetPos()) <= c.attackDistance;
        if (winding && !told) c.SetTriggerAnim(WindUpTrigger);
        told = winding;
    }
}

/// <summary>Hurts the player once each time it walks in.</summary>
public class HurtOnTouch : Behaviour
{
    public int damage = 20;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(LevelTags.Unit)) other.GameObject.GetComponent<Health>()?.SetInputValue(damage);
    }
}

/// <summary>A clear sign that the boss cannot be hurt: a glowing shell around it while god mode is on.</summary>
public class GodModeShield : Behaviour
{
    public BossHealth health = null!;
    public GameObject shell = null!;
    public GameObject body = null!;

    protected override void LateUpdate()
    {
        bool on = health.godMode && health.alive && body.ActiveSelf;
        if (shell.ActiveSelf != on) shell.SetActive(on);
    }
}

/// <summary>Gives the music back to the level when the arena's sector is restored.</summary>
public class LevelMusicBack : Behaviour, ILoadable
{
    public Audio.CampaignMusic? music;

    public void LoadOriginState() => music?.LoadOriginState();
}
