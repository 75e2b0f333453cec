namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;
using Nodewalk.Game.Player;

/// <summary>
/// The keys screen: every action with its two key slots. Choosing a slot (a click, or Enter on the focused
/// one) waits for the next key; the key is bound there and stored with the settings. A key another action
/// holds is swapped with the slot's old key, or refused when that would leave the other action keyless;
/// Escape cancels the wait, and so does choosing the same slot again.
/// </summary>
public class KeyBindingScreen : Behaviour
{
    public const string Hint = "Choose a slot, then press the key you want there.";

    /// <summary>One label per slot, action by action (<see cref="KeyBindings.Slots"/> each).</summary>
    public Text[] slotLabels = [];
    public Image[] slotFaces = [];
    public Text message = null!;
    public Color face = Color.White;
    public Color waitingFace = Color.White;

    /// <summary>The slot waiting for its key, or -1.</summary>
    public int Waiting { get; private set; } = -1;

    private long startedFrame = -1;
    private int shownRevision = -1;

    public static string SlotName(BoundAction a, int slot) => a + (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Waits for a key for the slot (or stops waiting, when it was the one waiting).</summary>
    public void Choose(BoundAction action, int slot)
    {
        int i = (int)action * KeyBindings.Slots + slot;
        if (Waiting == i)
        {
            Stop();
            KeyCapture.Drop();
            message.Content = $"{KeyBindings.Label(action)} keeps its keys.";
            return;
        }
        Waiting = i;
        startedFrame = Time.FrameCount;
        KeyCapture.Begin();
        message.Content = $"Press a key for {KeyBindings.Label(action)} (Esc cancels).";
        ShowSlots();
    }

    public void ResetToDefaults()
    {
        if (Waiting >= 0)
        {
            Stop();
            KeyCapture.Drop();
        }
        KeyBindings.Store(KeyBindings.Defaults());
        message.Content = "Every key is back to its default.";
        ShowSlots();
    }

    protected override void OnEnable()
    {
        message.Content = Hint;
        ShowSlots();
    }

    protected override void OnDisable()
    {
        if (Waiting < 0) return;
        Stop();
        KeyCapture.Drop();
    }

    protected override void Update()
    {
        if (shownRevision != KeyBindings.Revision) ShowSlots();
        // The press that chose the slot is not its new key.
        if (Waiting < 0 || Time.FrameCount == startedFrame) return;
        var action = (BoundAction)(Waiting / KeyBindings.Slots);
        int slot = Waiting % KeyBindings.Slots;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Stop();
            KeyCapture.End();
            message.Content = $"Cancelled: {KeyBindings.Label(action)} keeps its keys.";
            return;
        }
        var key = Pressed();
        if (key == KeyCode.None) return;
        var table = KeyBindings.Current.Copy();
        var outcome = table.Bind(action, slot, key, out var said);
        if (outcome is BindOutcome.Bound or BindOutcome.Swapped) KeyBindings.Store(table);
        Stop();
        KeyCapture.End();
        message.Content = said;
    }

    private static KeyCode Pressed()
    {
        // The keypad's Enter is Enter; F11 is named so the refusal can say why.
        if (Input.GetKeyDown(KeyCode.KeypadEnter)) return KeyCode.Return;
        if (Input.GetKeyDown(KeyCode.F11)) return KeyCode.F11;
        var keys = KeyBindings.Bindable;
        for (int i = 0; i < keys.Length; i++)
            if (Input.GetKeyDown(keys[i])) return keys[i];
        return KeyCode.None;
    }

    private void Stop()
    {
        Waiting = -1;
        ShowSlots();
    }

    private void ShowSlots()
    {
        shownRevision = KeyBindings.Revision;
        var t = KeyBindings.Current;
        for (int i = 0; i < slotLabels.Length; i++)
        {
            var key = t.Get((BoundAction)(i / KeyBindings.Slots), i % KeyBindings.Slots);
            slotLabels[i].Content = i == Waiting ? "press a key" : KeyBindings.NameOf(key);
            if (i < slotFaces.Length) slotFaces[i].Color = i == Waiting ? waitingFace : face;
        }
    }
}
