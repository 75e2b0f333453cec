namespace Nodewalk.Game.Scenes;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Flow;

/// <summary>
/// The scene a season's last level leads to: a card with the season complete and its stars, and the way back
/// to the menu. It has no scene settings; the menu's exit unloads it as the active scene.
/// </summary>
public static class SeasonEndScene
{
    public const string Name = "SeasonEnd";
    /// <summary>Long enough to read the card; a player who waits is taken back to the menu.</summary>
    public const float BACK_AFTER_SECONDS = 12f;
    /// <summary>Over the level's pieces, under the menu and the transition mask.</summary>
    public const int SORTING_ORDER = 15;
    public const string BackButtonName = "SeasonEndBack";

    public static void Register(World world) => world.Scenes.Register(Name, _ => Build());

    private static void Build()
    {
        var canvas = UiFactory.CreateCanvas("SeasonEndCanvas", SORTING_ORDER);
        canvas.ReferenceResolution = UiKit.Landscape;
        canvas.MatchWidthOrHeight = 0.5f;
        var go = canvas.GameObject;
        go.AddComponent<CanvasFit>();
        var t = go.Transform;
        UiKit.Backdrop(t, new Color(0.03f, 0.05f, 0.12f, 1f));
        var card = UiKit.Card(t, new Vector2(1100f, 520f), new Vector2(0, 110f));
        var c = card.Transform;
        UiKit.Label(c, "Title", "Season complete!", 92, new Vector2(0.5f, 1f), new Vector2(1000f, 130f), new Vector2(0, -100f), UiKit.Primary, bold: true);
        var star = UiKit.Star(c, "Star", 180f, new Vector2(0.5f, 0.5f), new Vector2(0, -30f));
        UiKit.FilledStar.ApplyTo(star);
        var stars = UiKit.Label(c, "Stars", "", 48, new Vector2(0.5f, 0f), new Vector2(1000f, 70f), new Vector2(0, 60f), UiKit.Ink, bold: true);

        var cardLogic = go.AddComponent<SeasonEndCard>();
        cardLogic.stars = stars;
        cardLogic.hint = UiKit.Label(t, "Hint", "", 36, new Vector2(0.5f, 0f), new Vector2(1400f, 60f), new Vector2(0, 60f), UiKit.Muted);
        var back = UiKit.Button(t, BackButtonName, "Menu", new Vector2(420f, 130f), UiKit.Primary, cardLogic.Back, new Vector2(0.5f, 0.5f), new Vector2(0, -290f));
        back.GameObject.AddComponent<KeyboardBack>();
        go.AddComponent<ReturnToMenuAfterTime>().time = BACK_AFTER_SECONDS;
    }
}
