namespace Nodewalk.Game.Arcade;

using Nodewalk.Engine;
using Nodewalk.Game.Persistence;

/// <summary>
/// The record under the step counter while a run goes on: "Best 42", read at the start of each run, and
/// "New best!" once the run passes it. Nothing shows before a first record exists.
/// </summary>
public class ArcadeBestLabel : Behaviour
{
    public const string NewBestText = "New best!";

    public Text text = null!;
    public MapController map = null!;

    private int record = -1;
    private int lastSteps = -1;
    private bool beaten;

    protected override void Awake() => ScoreTexts.Prepare();

    protected override void OnEnable() => ReadRecord();

    protected override void Update()
    {
        int steps = map.stepCount;
        if (steps == lastSteps) return;
        // Back to 0: a fresh run, which may follow a new record.
        if (steps < lastSteps) ReadRecord();
        lastSteps = steps;
        if (record > 0 && !beaten && steps > record)
        {
            beaten = true;
            text.Content = NewBestText;
        }
    }

    private void ReadRecord()
    {
        beaten = false;
        lastSteps = map.stepCount;
        var save = SaveManager.saveManager;
        record = save is not null && save.GetArcadeScore(out int best) ? best : 0;
        text.Content = record > 0 ? ScoreTexts.Of(ScoreTexts.BEST_PREFIX, record) : "";
    }
}
