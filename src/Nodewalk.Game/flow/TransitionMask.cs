namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;

/// <summary>
/// The full-screen black image that hides scene swaps. Only its opacity changes; every fade stops the one
/// running, and the next fade starts from whatever opacity was reached (it is not clamped, so it may
/// overshoot 0 or 1 by up to one step).
/// </summary>
public class TransitionMask : Behaviour
{
    public const string MaskTag = "PlayerTransitionMask";

    /// <summary>The image on the mask's own object (a child of this one), taken at creation.</summary>
    public Image mask = null!;

    protected override void Awake()
    {
        mask = GetComponentInChildren<Image>(true)
            ?? throw new InvalidOperationException($"The transition mask on '{Name}' has no image below it");
        SetAlpha(mask.Color.A);
    }

    /// <summary>The mask's opacity now.</summary>
    public float Alpha => mask.Color.A;

    /// <summary>The mask of the main scene, found by its tag; null (logged) when there is none.</summary>
    public static TransitionMask? Find()
    {
        var go = GameObject.FindWithTag(MaskTag);
        var found = go?.GetComponent<TransitionMask>();
        if (found is null) Debug.Log($"No TransitionMask on an object tagged \"{MaskTag}\"");
        return found;
    }

    /// <summary>Fades to black in 0.25 s from transparent.</summary>
    public Routine BlackScreen()
    {
        StopAllRoutines();
        return StartRoutine(FadeToBlack());
    }

    /// <summary>Fades to transparent in 0.25 s from black.</summary>
    public Routine WhiteScreen()
    {
        StopAllRoutines();
        return StartRoutine(FadeToTransparent());
    }

    /// <summary>Fades in over 1 s, holds black for <paramref name="seconds"/>, fades out over 0.5 s.</summary>
    public Routine BlackScreenForSeconds(float seconds)
    {
        StopAllRoutines();
        return StartRoutine(FadeHoldAndBack(seconds));
    }

    public void BlackScreenInstantly() => SetColor(Color.Black);

    private IEnumerator<Wait> FadeToBlack()
    {
        while (Alpha < 1f)
        {
            SetAlpha(Alpha + 4f * Time.DeltaTime);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> FadeToTransparent()
    {
        while (Alpha > 0f)
        {
            SetAlpha(Alpha - 4f * Time.DeltaTime);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> FadeHoldAndBack(float seconds)
    {
        while (Alpha < 1f)
        {
            SetAlpha(Alpha + Time.DeltaTime);
            yield return Wait.NextFrame;
        }
        yield return Wait.Seconds(seconds);
        SetColor(Color.Black);
        while (Alpha > 0f)
        {
            SetAlpha(Alpha - 2f * Time.DeltaTime);
            yield return Wait.NextFrame;
        }
    }

    private void SetAlpha(float alpha) => SetColor(Color.Black.WithAlpha(alpha));

    // A transparent full-screen image would still swallow every touch; the mask only blocks while it shows.
    private void SetColor(Color c)
    {
        mask.Color = c;
        mask.RaycastTarget = c.A > 0f;
    }
}
