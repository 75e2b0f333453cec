namespace Nodewalk.Game.Flow;

using System.Globalization;
using Nodewalk.Engine;
using Nodewalk.Game.Level;

/// <summary>
/// The level's own small print over the play: its number and title for a moment after arrival, and the
/// secrets found out of the level's secrets all the time.
/// </summary>
public class LevelHud : Behaviour
{
    public const float TITLE_SECONDS = 2.6f;
    public const float TITLE_FADE = 0.5f;

    public Text title = null!;
    public Text secrets = null!;
    public CanvasGroup titleGroup = null!;
    /// <summary>The counter gives the title its place while it shows.</summary>
    public CanvasGroup? secretsGroup;

    private SceneSettings? shownFor;
    private float titleLeft;
    private int found = -1, total = -1;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var s = SceneSettings.currentSceneSettings;
        if (EngineObject.IsNull(s))
        {
            titleGroup.Alpha = 0f;
            return;
        }
        if (!ReferenceEquals(s, shownFor))
        {
            shownFor = s;
            title.Content = TitleOf(s);
            titleLeft = TITLE_SECONDS;
        }
        else
        {
            titleLeft -= Time.UnscaledDeltaTime;
        }
        titleGroup.Alpha = Math.Clamp(titleLeft / TITLE_FADE, 0f, 1f);
        // The counter comes back only once the title has gone: the two share a place and must not cross-fade.
        if (secretsGroup is not null) secretsGroup.Alpha = Math.Clamp(-titleLeft / TITLE_FADE, 0f, 1f);

        if (s.currentSecrets != found || s.maxSecrets != total)
        {
            found = s.currentSecrets;
            total = s.maxSecrets;
            secrets.Content = string.Create(CultureInfo.InvariantCulture, $"★ {found} / {total}");
        }
    }

    public static string TitleOf(SceneSettings s)
    {
        int x = s.sceneName.IndexOf('x');
        string number = x > 0 && int.TryParse(s.sceneName.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? string.Create(CultureInfo.InvariantCulture, $"Level {n}") : "";
        if (s.title.Length == 0) return number;
        return number.Length > 0 ? number + "  ·  " + s.title : s.title;
    }
}
