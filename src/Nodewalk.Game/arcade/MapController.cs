namespace Nodewalk.Game.Arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Pool;

/// <summary>
/// Owns the sixteen lanes in the scene and scores the run: every forward step beyond the farthest point
/// reached counts, and keeps the far end 30 units ahead by adding a lane there. A timer also adds a lane ahead
/// and drops the nearest one, so the map moves on under a character that does not keep up; the timer quickens
/// every 25 steps, from 1.25 s to 1.0 s to 0.75 s.
/// </summary>
public class MapController : Behaviour, IObserver
{
    public const string UnitTag = "Unit";
    public const string StepCounterTag = "StepCounter";
    public const int START_MAP_Z = 33;
    /// <summary>The far end is kept this far ahead of the farthest step.</summary>
    public const int LOOK_AHEAD = 30;
    /// <summary>mapZ minus the character's z when the nearest lane is the one it stands on.</summary>
    public const int NEAREST_LANE_DISTANCE = 48;
    public const int STEPS_PER_SPEED_UP = 25;
    public const float SHRINK_DELAY = 3f;
    public const float MAX_TIME_TO_SHRINK = 1.25f;

    public Vector3 farestSessionPlayerPos;
    /// <summary>The lanes in the scene; the current item is the nearest (oldest).</summary>
    public Pooler<IPool> mapSet = null!;
    public ArcadeMapGenerator mapGenerator = null!;
    /// <summary>z of the next lane to add at the far end.</summary>
    public int mapZ = START_MAP_Z;
    public int stepCount;
    public Text stepText = null!;
    public SimpleAnimation stepTextAnim = null!;
    public Routine? waitAndShrink;
    public float CURRENT_TIME_TO_SHRINK = MAX_TIME_TO_SHRINK;
    public float timerToShrink;

    private ArcadeMovement player = null!;

    /// <summary>Starts the first run of the scene.</summary>
    public void Init()
    {
        farestSessionPlayerPos = Vector3.Zero;
        var unit = GameObject.FindWithTag(UnitTag) ?? throw new NullReferenceException($"No active object tagged \"{UnitTag}\"");
        unit.GetComponent<IObservable>()!.AddObserver(this);
        player = unit.GetComponent<ArcadeMovement>()!;
        mapGenerator = GetComponent<ArcadeMapGenerator>()!;
        mapSet = mapGenerator.InitiateGenerating();
        stepCount = 0;
        var counter = GameObject.FindWithTag(StepCounterTag) ?? throw new NullReferenceException($"No active object tagged \"{StepCounterTag}\"");
        stepText = counter.GetComponent<Text>()!;
        stepTextAnim = counter.GetComponent<SimpleAnimation>()!;
        ShowSteps();
        StartShrinking();
    }

    /// <summary>Starts a restored run with a fresh map.</summary>
    public void Restart()
    {
        mapSet = mapGenerator.Restart();
        farestSessionPlayerPos = Vector3.Zero;
        mapZ = START_MAP_Z;
        stepCount = 0;
        ShowSteps();
        StartShrinking();
    }

    private void StartShrinking()
    {
        CURRENT_TIME_TO_SHRINK = timerToShrink = MAX_TIME_TO_SHRINK;
        if (waitAndShrink is not null) StopRoutine(waitAndShrink);
        var timer = (shrinking ??= new RoutinePool<Shrinking>(() => new Shrinking(this))).Take();
        timer.Begin();
        waitAndShrink = StartRoutine(timer);
    }

    /// <summary>The character's movement reports the cell ahead of a forward step.</summary>
    public void UpdateData(object o)
    {
        var v = (Vector3)o;
        if (v.Z <= farestSessionPlayerPos.Z) return;
        farestSessionPlayerPos = v;
        IncreaseStepCount();
        if (mapZ - v.Z <= LOOK_AHEAD) SpawnNextMapLine();
    }

    public void IncreaseStepCount()
    {
        stepCount += 1;
        ShowSteps();
    }

    private void ShowSteps() => stepText.Content = ScoreTexts.Of(stepCount);

    /// <summary>A lane at the far end for a new step; restarts the shrink countdown.</summary>
    public void SpawnNextMapLine()
    {
        AdvanceMap();
        stepTextAnim.Stop();
        stepTextAnim.Play();
        timerToShrink = CURRENT_TIME_TO_SHRINK;
        TryDecreaseShrinkTime();
    }

    // Drop the nearest lane, put the next one of the stream at the far end, and make the next-nearest current.
    private void AdvanceMap()
    {
        mapSet.RemoveCurrentFromScene();
        mapSet[mapSet.CurrentIndex] = mapGenerator.GetNext();
        mapSet.AddCurrentToScene(new Vector3(0, 0, mapZ));
        mapSet.GetNextPool();
        mapZ += ArcadeMapGenerator.LANE_DEPTH;
    }

    /// <summary>On every 25th step (0 included): 1.25 s → 1.0 s → 0.75 s, then it stays.</summary>
    public void TryDecreaseShrinkTime()
    {
        if (stepCount % STEPS_PER_SPEED_UP != 0) return;
        if (CURRENT_TIME_TO_SHRINK > 1f) CURRENT_TIME_TO_SHRINK = 1f;
        else if (CURRENT_TIME_TO_SHRINK > 0.75f) CURRENT_TIME_TO_SHRINK = 0.75f;
    }

    // The timer of every run, in bodies used again (two at most: a restart stops one and starts the next in
    // the same frame).
    private RoutinePool<Shrinking>? shrinking;

    /// <summary>After <see cref="SHRINK_DELAY"/>, runs the shrink timer down each frame and shrinks when it runs out.</summary>
    private sealed class Shrinking : ReusableRoutine
    {
        private readonly MapController map;
        private bool delayed;
        private Wait current;

        public Shrinking(MapController map) => this.map = map;

        public void Begin() => delayed = false;

        public override Wait Current => current;

        public override bool MoveNext()
        {
            if (!delayed)
            {
                delayed = true;
                current = Wait.Seconds(SHRINK_DELAY);
                return true;
            }
            current = Wait.NextFrame;
            map.timerToShrink -= Time.DeltaTime;
            if (map.timerToShrink < 0)
            {
                map.Shrink();
                map.timerToShrink = map.CURRENT_TIME_TO_SHRINK;
            }
            return true;
        }
    }

    public void StopShrinking()
    {
        if (waitAndShrink is not null) StopRoutine(waitAndShrink);
    }

    /// <summary>The timer's lane: one ahead, the nearest one gone; the character standing on that one falls.</summary>
    public void Shrink()
    {
        // Exact on purpose: a character between two cells is not caught.
        if (mapZ - player.Transform.Position.Z == NEAREST_LANE_DISTANCE)
        {
            player.PlayerNoFloor();
            StopShrinking();
        }
        AdvanceMap();
    }
}
