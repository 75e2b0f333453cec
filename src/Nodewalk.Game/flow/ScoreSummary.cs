namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;

/// <summary>The summary's three stars, filled one by one from the share of secrets found, each with its sound.</summary>
public class ScoreSummary : Behaviour
{
    public const string StarGrowClip = "StarGrow";
    public const float STAR_DELAY = 0.6f;
    public const float FANFARE_DELAY = 0.4f;

    public Picture emptyStar = null!;
    public Picture fullStar = null!;
    public Image[] stars = [];
    /// <summary>The sound-clip player on this object: clips 0–2 for the stars, 3 for all three.</summary>
    public AudioPlayer audioPlayer = null!;

    protected override void Start() => audioPlayer = GetComponent<AudioPlayer>()!;

    public void SetStarsEmpty()
    {
        foreach (var star in stars) emptyStar.ApplyTo(star);
    }

    /// <summary>Three stars from 0.99, two from 0.66, one from 0.33.</summary>
    public static int StarsFor(float starsPercent)
        => starsPercent >= 0.99f ? 3 : starsPercent >= 0.66f ? 2 : starsPercent >= 0.33f ? 1 : 0;

    public void StartFilling(float starsPercent)
    {
        StopAllRoutines();
        SetStarsEmpty();
        int n = StarsFor(starsPercent);
        if (n == 0) return;
        StartRoutine(StarFilling(n));
    }

    public IEnumerator<Wait> StarFilling(int n)
    {
        for (int i = 0; i < n; i++)
        {
            yield return Wait.Seconds(STAR_DELAY);
            var star = stars[i];
            fullStar.ApplyTo(star);
            star.GetComponent<SimpleAnimation>()?.Play(StarGrowClip);
            audioPlayer.PlaySelected(i);
        }
        yield return Wait.Seconds(FANFARE_DELAY);
        if (n == 3) audioPlayer.PlaySelected(3);
    }
}
