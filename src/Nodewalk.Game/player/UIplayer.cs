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
        StopAllRoutines();
        StartRoutine(SmoothDecrease());
    }

    public void IncreaseHitPointsUI(float value)
    {
        decreaseImage!.FillAmount = healthImage!.FillAmount;
        StopAllRoutines();
        StartRoutine(SmoothIncrease(value));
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

    /// <summary>The trail shrinks linearly and meets the fill one second after the hit, whatever the gap.</summary>
    private IEnumerator<Wait> SmoothDecrease()
    {
        float speed = 1f / (decreaseImage!.FillAmount - healthImage!.FillAmount);
        while (!EngineObject.IsNull(decreaseImage) && decreaseImage!.FillAmount > healthImage!.FillAmount)
        {
            decreaseImage.FillAmount -= Time.DeltaTime / speed;
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The fill rises linearly to <paramref name="value"/> in one second.</summary>
    private IEnumerator<Wait> SmoothIncrease(float value)
    {
        // A health above a lowered maximum cannot fill past the end of the bar.
        value = Math.Min(value, 1f);
        float speed = 1f / (value - healthImage!.FillAmount);
        while (value > healthImage!.FillAmount)
        {
            healthImage.FillAmount += Time.DeltaTime / speed;
            yield return Wait.NextFrame;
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
