namespace Nodewalk.Game.Arcade;

using Nodewalk.Engine;

/// <summary>
/// The end-of-run screen of an arcade panel. The panel's children: 0 the in-run display, 1 the result display
/// (somewhere in it the "Score" part), 2 a part hidden when the run ends. The "Score" part: child 0 the score,
/// child 1 the record that still stands (its child 0 the number), child 2 the new-record announcement.
/// </summary>
public class ArcadeResultsPanel : Behaviour, IArcadeResults
{
    public const string ScorePartName = "Score";

    public GameObject inRunDisplay = null!;
    public GameObject resultDisplay = null!;
    public GameObject hiddenAtEnd = null!;
    public Transform scorePart = null!;

    /// <summary>Written before the standing record ("Best "), for a panel without a caption of its own.</summary>
    public string recordPrefix = "";

    /// <summary>Adds the screen to <paramref name="panel"/>, taking its parts from the child order above.</summary>
    public static ArcadeResultsPanel On(GameObject panel, string recordPrefix = "")
    {
        var t = panel.Transform;
        var results = panel.AddComponent<ArcadeResultsPanel>();
        results.inRunDisplay = t.GetChild(0).GameObject;
        results.resultDisplay = t.GetChild(1).GameObject;
        results.hiddenAtEnd = t.GetChild(2).GameObject;
        results.scorePart = FindDeep(t.GetChild(1), ScorePartName)
            ?? throw new NullReferenceException($"The arcade result display has no part named \"{ScorePartName}\"");
        results.recordPrefix = recordPrefix;
        return results;
    }

    public const string FirstRecordText = "First record";

    private string? newRecordText;

    public void PlayerArcadeRecord(int stepCount) => ShowRecord(stepCount, first: false);

    public void PlayerArcadeFirstRecord(int stepCount) => ShowRecord(stepCount, first: true);

    private void ShowRecord(int stepCount, bool first)
    {
        Score.Content = Decimal(stepCount);
        scorePart.GetChild(1).GameObject.SetActive(false);
        var announcement = scorePart.GetChild(2);
        announcement.GameObject.SetActive(true);
        // Nothing was beaten on a first run: it is the first record, not a new one.
        if (announcement.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } text)
        {
            newRecordText ??= text.Content;
            text.Content = first ? FirstRecordText : newRecordText;
        }
    }

    public void PlayerArcadeWithNoRecord(int stepCount, int currentRecord)
    {
        Score.Content = Decimal(stepCount);
        var record = scorePart.GetChild(1);
        record.GameObject.SetActive(true);
        record.GetChild(0).GameObject.GetComponent<Text>()!.Content = ScoreTexts.Of(recordPrefix, currentRecord);
        scorePart.GetChild(2).GameObject.SetActive(false);
    }

    public void PlayerDiedArcade()
    {
        inRunDisplay.SetActive(false);
        resultDisplay.SetActive(true);
        hiddenAtEnd.SetActive(false);
    }

    /// <summary>Back to the in-run display for a fresh run.</summary>
    public void ShowInRun()
    {
        inRunDisplay.SetActive(true);
        resultDisplay.SetActive(false);
        hiddenAtEnd.SetActive(false);
    }

    private Text Score => scorePart.GetChild(0).GameObject.GetComponent<Text>()!;

    private static string Decimal(int n) => ScoreTexts.Of(n);

    private static Transform? FindDeep(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.GameObject.Name == name) return c;
            var f = FindDeep(c, name);
            if (f is not null) return f;
        }
        return null;
    }
}
