namespace Nodewalk.Game.Player;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>
/// A health bar: the fill drops at once and a trailing part behind it closes the gap in one second; a heal
/// refills the fill in one second. While it has a <see cref="target"/> it stands over it on screen.
/// Layout: child 0 is the frame, child 0 of the frame the trailing image; the fill image from the template
/// is added to the frame at sibling index 1, above the trail.
/// </summary>
public class UIplayer : Behaviour, IUIPlayer
{
    public Canvas? canvas;
    public Image? healthImage;
    public Image? decreaseImage;

    /// <summary>The unit the bar stands over; none keeps the bar where its layout puts it.</summary>
    public Transform? target;
    /// <summary>From the unit's position to the point the bar is centred on.</summary>
    public Vector3 worldOffset = new(0f, 3f, 0f);

    private RectTransform? rect;

    // The bar's one running change, stepped once a frame: a timer rather than a routine, so hits make no garbage.
    private enum Change { None, Decrease, Increase }
    private Change change;
    private float changeSpeed, changeTo;
    private long steppedFrame = -1;

    public void Initialize(float number, Template? defaultHealth)
    {
        var frame = Transform.GetChild(0);
        if (defaultHealth is not null)
        {
            var fill = GameObject.Instantiate(defaultHealth, frame);
            healthImage = fill.GetComponent<Image>();
            fill.Transform.SetSiblingIndex(1);
        }
        decreaseImage = frame.GetChild(0).GameObject.GetComponent<Image>();
        canvas = GetComponentInParent<Canvas>();
    }

    public void DecreaseHitPointsUI(float value)
    {
        decreaseImage!.FillAmount = healthImage!.FillAmount;
        healthImage.FillAmount = value;
        changeSpeed = 1f / (decreaseImage.FillAmount - healthImage.FillAmount);
        Begin(Change.Decrease);
    }

    public void IncreaseHitPointsUI(float value)
    {
        decreaseImage!.FillAmount = healthImage!.FillAmount;
        // A health above a lowered maximum cannot fill past the end of the bar.
        changeTo = Math.Min(value, 1f);
        changeSpeed = 1f / (changeTo - healthImage.FillAmount);
        Begin(Change.Increase);
    }

    // The first step is taken at once, the next ones a frame apart.
    private void Begin(Change kind)
    {
        change = kind;
        steppedFrame = Time.FrameCount;
        Step();
    }

    // Switched off with its object, a change ends where it stands, as a routine would.
    protected override void OnDisable()
    {
        if (!GameObject.ActiveInHierarchy) change = Change.None;
    }

    protected override void Update()
    {
        if (change == Change.None || steppedFrame == Time.FrameCount) return;
        steppedFrame = Time.FrameCount;
        Step();
    }

    public void HideUI()
    {
        if (!EngineObject.IsNull(canvas)) canvas!.Enabled = false;
    }

    public void ShowUI()
    {
        if (!EngineObject.IsNull(canvas)) canvas!.Enabled = true;
    }

    public void DeactiveUI() => ParentCanvas().Enabled = false;

    public void ActiveUI() => ParentCanvas().Enabled = true;

    private Canvas ParentCanvas() => Transform.Parent!.GameObject.GetComponent<Canvas>()!;

    /// <summary>
    /// The trail shrinks linearly and meets the fill one second after the hit, whatever the gap; a heal makes the
    /// fill rise linearly to its value in one second.
    /// </summary>
    private void Step()
    {
        if (change == Change.Decrease)
        {
            if (!EngineObject.IsNull(decreaseImage) && decreaseImage!.FillAmount > healthImage!.FillAmount)
                decreaseImage.FillAmount -= Time.DeltaTime / changeSpeed;
            else change = Change.None;
        }
        else if (change == Change.Increase)
        {
            if (changeTo > healthImage!.FillAmount) healthImage.FillAmount += Time.DeltaTime / changeSpeed;
            else change = Change.None;
        }
    }

    protected override void LateUpdate()
    {
        if (EngineObject.IsNull(target)) return;
        var cam = Camera.Main;
        if (cam is null) return;
        var s = cam.WorldToScreenPoint(target!.Position + worldOffset);
        rect ??= GetComponent<RectTransform>();
        rect?.SetScreenPosition(new Vector2(s.X, s.Y));
    }
}
