namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;

/// <summary>
/// A talking object: each use shows the next of its lines in its speech bubble, which closes 10 s after the
/// last use. The lines are the bubble text's designer-set content, split at every backslash; the ones listed
/// in <see cref="textsToRemove"/> are shown on the first pass through the list only.
/// </summary>
public class Speakable : Behaviour, IActivable
{
    public const char LINE_SEPARATOR = '\\';

    /// <summary>The text element inside the speech bubble (a top-level object of its own).</summary>
    public Text text = null!;
    /// <summary>Seconds the bubble stays after the last use.</summary>
    public static float maxTime = 10f;
    public int[] textsToRemove = [];
    public bool looped;
    public float currentTime;
    public List<string> textArray = new();
    public int currentText;
    public AudioPlayer? audioPlayer;

    private Routine? hiding;

    private GameObject Bubble => text.Transform.Root.GameObject;

    protected override void Start()
    {
        textArray = new List<string>(text.Content.Split(LINE_SEPARATOR));
        text.Content = "";
        audioPlayer = GetComponent<AudioPlayer>();
    }

    public void Active(GameObject activator)
    {
        audioPlayer?.PlayOneRandomly();
        Active();
    }

    public void Active()
    {
        if (textArray.Count == 0) return;
        if (!Bubble.ActiveSelf)
        {
            Bubble.SetActive(true);
            currentTime = maxTime;
            Show();
            StopRoutine(hiding);
            hiding = StartRoutine(HideLater());
            return;
        }
        currentTime = maxTime;
        if (currentText + 1 < textArray.Count)
        {
            currentText++;
        }
        else
        {
            currentText = 0;
            if (!looped)
            {
                looped = true;
                foreach (int index in textsToRemove)
                    if (index >= 0 && index < textArray.Count) textArray.RemoveAt(index);
                if (textArray.Count == 0) return;
            }
        }
        Show();
    }

    private InputDevice shownFor;
    private int shownRevision;

    // Lines name controls by token; they are said for the device in use, again if it changes mid-line.
    private void Show()
    {
        shownFor = Input.LastDevice;
        shownRevision = KeyBindings.Revision;
        text.Content = ControlNames.Expand(textArray[currentText], shownFor);
    }

    protected override void Update()
    {
        if ((Input.LastDevice != shownFor || KeyBindings.Revision != shownRevision) && Bubble.ActiveSelf && textArray.Count > 0 && currentText < textArray.Count) Show();
    }

    private IEnumerator<Wait> HideLater()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            currentTime -= Time.DeltaTime;
            if (currentTime <= 0f) break;
        }
        Bubble.SetActive(false);
    }
}
