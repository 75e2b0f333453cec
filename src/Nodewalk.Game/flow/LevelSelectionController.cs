namespace Nodewalk.Game.Flow;

using System.Globalization;
using Nodewalk.Engine;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;

/// <summary>
/// The level selection: one season's levels five at a time, with their stars, a lock with the missing stars on
/// each level that cannot be entered yet, and page buttons. Child 0 of its object is the previous-page button,
/// child 1 the page of five slots, child 2 the next-page button. A slot's image is its button face; its child 0
/// the number, children 1–3 the stars, child 4 the lock badge (its child 0 the missing stars).
/// </summary>
public class LevelSelectionController : Behaviour
{
    public const int PAGE_SIZE = 5;
    public const int NUMBER_FONT_SIZE = 100;
    public const int CURRENT_NUMBER_FONT_SIZE = 130;
    public const float LOCKED_ALPHA = 0.75f;
    /// <summary>A level whose scene is not made yet.</summary>
    public const float MISSING_ALPHA = 0.35f;
    public const int BADGE_CHILD = 4;
    /// <summary>What a level still waiting for its design shows in place of its number.</summary>
    public const string COMING_SOON = "Soon";
    public const int COMING_SOON_FONT_SIZE = 64;
    public const int ERROR_CHILD = 5;
    public const int TITLE_CHILD = 6;
    public const int PADLOCK_CHILD = 7;

    /// <summary>Card faces: a locked card is dark as well as see-through, and shows a padlock, so it never reads by colour alone.</summary>
    public Color openFace = Color.White;
    public Color lockedFace = new(0.3f, 0.33f, 0.42f);
    public Color openInk = new(0.11f, 0.12f, 0.18f);
    public Color lockedInk = new(0.62f, 0.67f, 0.78f);

    public Picture emptyStar = null!;
    public Picture filledStar = null!;
    public Level currentLevel = new();
    public Level tmpLevel = new();
    public GameProgressSaver gameSettingsSaver = null!;

    /// <summary>Shows which page is open ("Season 1 · Levels 1–5"); optional.</summary>
    public Text? pageLabel;

    private Transform PreviousButton => Transform.GetChild(0);
    private Transform Page => Transform.GetChild(1);
    private Transform NextButton => Transform.GetChild(2);
    private Transform Slot(int i) => Page.GetChild(i);

    /// <summary>Opens on the page of the level to continue with.</summary>
    public void Show()
    {
        currentLevel = tmpLevel = gameSettingsSaver.FindFarestFinishedLevel();
        int first = FirstPageNumber(currentLevel);
        OverrideNumbersOfShowedLevels(first);
        SetStars(first);
        MarkCurrentLevel(currentLevel);
        SetStarsRequired(currentLevel);
        TurnButtonIfReachedLimit(currentLevel);
        ShowPageLabel(first);
        MarkComingSoon(first);
    }

    public void ShowCustom(Level level)
    {
        int first = FirstPageNumber(level);
        OverrideNumbersOfShowedLevels(first);
        SetStars(first);
        SetStarsRequired(SeasonLevel(tmpLevel.seasonIndex, FirstPageNumber(tmpLevel) - 1));
        TurnButtonIfReachedLimit(tmpLevel);
        if (tmpLevel.seasonIndex == currentLevel.seasonIndex && first == FirstPageNumber(currentLevel))
            MarkCurrentLevel(currentLevel);
        ShowPageLabel(first);
        MarkComingSoon(first);
    }

    public void BtnNext()
    {
        tmpLevel = gameSettingsSaver.GetLevelBySeasonAndLevelIndex(tmpLevel.seasonIndex, tmpLevel.levelIndex + PAGE_SIZE);
        ShowCustom(tmpLevel);
    }

    public void BtnPrevious()
    {
        int l = tmpLevel.levelIndex - PAGE_SIZE;
        tmpLevel = l >= 0
            ? SeasonLevel(tmpLevel.seasonIndex, l)
            // The same slot on the last page of the season before.
            : SeasonLevel(tmpLevel.seasonIndex - 1, tmpLevel.levelIndex + 25);
        ShowCustom(tmpLevel);
    }

    /// <summary>Plays the level of slot <paramref name="index"/> (0–4) of the page shown.</summary>
    public void BtnLevel(int index)
    {
        var level = SeasonLevel(tmpLevel.seasonIndex, FirstPageNumber(tmpLevel) - 1 + index);
        // The keyboard presses buttons whatever their faces say.
        if (!CanEnter(level)) return;
        var ui = GameObject.FindWithTag(UIManagement.MainMenuTag)!.GetComponent<UIManagement>()!;
        ui.SetLevelManuallyAndPlay(level);
    }

    /// <summary>A level that holds a place in the season until it is designed: shown, never entered.</summary>
    public static bool IsComingSoon(Level level) => LevelScenes.IsPlaceholder(World.Current, level.ToString());

    /// <summary>The player may start <paramref name="level"/>: its scene is made and reads, it is designed and its stars are owned.</summary>
    public bool CanEnter(Level level)
        => World.Current.Scenes.Exists(level.ToString()) && UIManagement.LevelError(level.ToString()) is null
           && !IsComingSoon(level) && level.starRequiredNumber <= gameSettingsSaver.totalStarsCollected;

    /// <summary>Placeholder cards say "Soon" instead of their number and cannot be entered, whatever the stars.</summary>
    private void MarkComingSoon(int first)
    {
        for (int i = 0; i < PAGE_SIZE; i++)
        {
            if (!IsComingSoon(SeasonLevel(tmpLevel.seasonIndex, first + i - 1))) continue;
            var slot = Slot(i);
            var face = slot.GameObject.GetComponent<Image>()!;
            face.RaycastTarget = false;
            face.Color = face.Color.WithAlpha(MISSING_ALPHA);
            slot.GetChild(BADGE_CHILD).GameObject.SetActive(false);
            var number = NumberText(i);
            number.Content = COMING_SOON;
            number.FontSize = COMING_SOON_FONT_SIZE;
        }
    }

    /// <summary>The number (from 1) of the first level of the page holding <paramref name="level"/>.</summary>
    public static int FirstPageNumber(Level level) => level.levelIndex - level.levelIndex % PAGE_SIZE + 1;

    public void OverrideNumbersOfShowedLevels(int first)
    {
        for (int i = 0; i < PAGE_SIZE; i++)
        {
            var number = NumberText(i);
            number.Content = (first + i).ToString(CultureInfo.InvariantCulture);
            number.FontSize = NUMBER_FONT_SIZE;
            if (Slot(i).ChildCount > TITLE_CHILD && Slot(i).GetChild(TITLE_CHILD).GameObject.GetComponent<Text>() is { } title)
            {
                var level = SeasonLevel(tmpLevel.seasonIndex, first + i - 1);
                title.Content = Nodewalk.Game.Level.LevelCatalog.TitleOf(level.ToString());
            }
        }
    }

    public void SetStars(int first)
    {
        for (int i = 0; i < PAGE_SIZE; i++)
        {
            var level = SeasonLevel(tmpLevel.seasonIndex, first + i - 1);
            // Three star places; a level holds at most three secrets.
            int filled = Math.Clamp(level.starNumber, 0, 3);
            var slot = Slot(i);
            for (int k = 1; k <= 3; k++)
            {
                var star = slot.GetChild(k).GameObject.GetComponent<Image>()!;
                (k <= filled ? filledStar : emptyStar).ApplyTo(star);
            }
        }
    }

    public void MarkCurrentLevel(Level level)
    {
        NumberText(currentLevel.levelIndex % PAGE_SIZE).FontSize = CURRENT_NUMBER_FONT_SIZE;
    }

    public void SetStarsRequired(Level level)
    {
        int b = level.levelIndex - level.levelIndex % PAGE_SIZE;
        int owned = gameSettingsSaver.totalStarsCollected;
        for (int i = 0; i < PAGE_SIZE; i++)
        {
            var target = SeasonLevel(level.seasonIndex, b + i);
            int missing = target.starRequiredNumber - owned;
            var slot = Slot(i);
            var face = slot.GameObject.GetComponent<Image>()!;
            var badge = slot.GetChild(BADGE_CHILD).GameObject;
            bool locked = missing > 0;
            if (!locked)
            {
                badge.SetActive(false);
                face.RaycastTarget = true;
                face.Color = openFace.WithAlpha(1f);
            }
            else
            {
                badge.SetActive(true);
                badge.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Content = missing.ToString(CultureInfo.InvariantCulture);
                face.RaycastTarget = false;
                face.Color = lockedFace.WithAlpha(LOCKED_ALPHA);
            }
            // A level that is not made yet, or whose file is broken, cannot be entered, whatever the stars.
            string? broken = UIManagement.LevelError(target.ToString());
            if (!World.Current.Scenes.Exists(target.ToString()) || broken is not null)
            {
                locked = true;
                face.RaycastTarget = false;
                face.Color = lockedFace.WithAlpha(MISSING_ALPHA);
            }
            if (slot.ChildCount > ERROR_CHILD)
            {
                var error = slot.GetChild(ERROR_CHILD).GameObject;
                error.SetActive(broken is not null);
                if (broken is not null)
                {
                    error.GetComponent<Text>()!.Content = "Broken: " + broken;
                    badge.SetActive(false);
                }
            }
            NumberText(i).Color = locked ? lockedInk : openInk;
            if (slot.ChildCount > TITLE_CHILD && slot.GetChild(TITLE_CHILD).GameObject.GetComponent<Text>() is { } title) title.Color = locked ? lockedInk : openInk;
            if (slot.ChildCount > PADLOCK_CHILD) slot.GetChild(PADLOCK_CHILD).GameObject.SetActive(locked);
        }
    }

    public void TurnButtonIfReachedLimit(Level level)
    {
        bool firstPage = level.levelIndex <= 4 && level.seasonIndex == 0;
        bool lastPage = level.levelIndex >= 25 && level.seasonIndex + 1 == gameSettingsSaver.seasonCount;
        PreviousButton.GameObject.SetActive(!firstPage);
        NextButton.GameObject.SetActive(!lastPage);
    }

    private Text NumberText(int slot) => Slot(slot).GetChild(0).GameObject.GetComponent<Text>()!;

    private Level SeasonLevel(int seasonIndex, int levelIndex) => gameSettingsSaver.levels[seasonIndex][levelIndex];

    private void ShowPageLabel(int first)
    {
        if (EngineObject.IsNull(pageLabel)) return;
        var inv = CultureInfo.InvariantCulture;
        pageLabel!.Content = string.Create(inv, $"Season {tmpLevel.seasonIndex + 1}   ·   Levels {first}–{first + PAGE_SIZE - 1}");
    }
}
