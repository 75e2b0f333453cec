namespace Nodewalk.Game.Player;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>
/// The touch controls of the campaign character: four direction buttons under the left thumb, the two action
/// buttons under the right one. Drawn only while they are the player's input: after a touch, or while the mouse
/// rests on them once the mouse was used; a key or pad press hides them (the setting can force them on or off).
/// Presses while the character is hidden do nothing.
/// </summary>
public class OnScreenControls : Behaviour
{
    public const int SORTING_ORDER = 10;
    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);
    public const float DIRECTION_SIZE = 124f;
    public const float DIRECTION_SPACING = 130f;
    public static readonly Vector2 PadCentre = new(205f, 205f);
    public const float BUTTON_A_SIZE = 160f;
    public const float BUTTON_B_SIZE = 124f;
    public static readonly Vector2 ButtonAPosition = new(-150f, 200f);
    public static readonly Vector2 ButtonBPosition = new(-330f, 110f);

    // Where the controls reach, in reference pixels from the bottom-left (the action buttons from the right):
    // the fixed views keep the map clear of them.
    public static float LeftClusterRight => PadCentre.X + DIRECTION_SPACING + DIRECTION_SIZE * 0.5f;
    public static float RightClusterLeft => ReferenceResolution.X + Math.Min(ButtonAPosition.X - BUTTON_A_SIZE * 0.5f, ButtonBPosition.X - BUTTON_B_SIZE * 0.5f);
    public static float ClusterTop => Math.Max(PadCentre.Y + DIRECTION_SPACING + DIRECTION_SIZE * 0.5f, ButtonAPosition.Y + BUTTON_A_SIZE * 0.5f);

    // Translucent, so the map shows through where a control overlaps it.
    public static Color FaceColor => new(0.12f, 0.14f, 0.2f, 0.45f);
    public static Color ButtonAColor => new(0.2f, 0.62f, 0.35f, 0.6f);
    public static Color ButtonBColor => new(0.85f, 0.45f, 0.15f, 0.6f);

    /// <summary>How far around a cluster the mouse brings it up, in reference pixels.</summary>
    public const float HOVER_MARGIN = 90f;

    public GameObject? player;
    public GameObject pad = null!, actions = null!;
    public OnScreenControlsMode mode;
    private int modeRevision = -1;
    public Button up = null!, down = null!, left = null!, right = null!, buttonA = null!, buttonB = null!;

    private bool PlayerShown => !EngineObject.IsNull(player) && player!.ActiveInHierarchy;

    private T? Part<T>() where T : class => PlayerShown ? player!.GetComponent<T>() : null;

    /// <summary>The clusters are drawn now.</summary>
    public bool Showing => pad.ActiveInHierarchy;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (modeRevision != OnScreenControlsSetting.Revision)
        {
            mode = OnScreenControlsSetting.Read();
            modeRevision = OnScreenControlsSetting.Revision;
        }
        bool show = mode switch
        {
            OnScreenControlsMode.On => true,
            OnScreenControlsMode.Off => false,
            _ => Input.LastDevice == InputDevice.Touch || (Input.LastDevice == InputDevice.Mouse && MouseOnControls()),
        };
        if (pad.ActiveSelf != show) pad.SetActive(show);
        if (actions.ActiveSelf != show) actions.SetActive(show);
    }

    private bool MouseOnControls()
    {
        var p = Input.MousePosition;
        return Near(pad.GetComponent<RectTransform>()!, p) || Near(buttonA.RectTransform, p) || Near(buttonB.RectTransform, p);
    }

    private static bool Near(RectTransform rt, System.Numerics.Vector2 p)
    {
        var r = rt.GetScreenRect();
        float m = HOVER_MARGIN * rt.GetScreenScale().X;
        return p.X >= r.XMin - m && p.X <= r.XMax + m && p.Y >= r.YMin - m && p.Y <= r.YMax + m;
    }

    public void Up() => Part<PlayerMovement>()?.Up();
    public void Down() => Part<PlayerMovement>()?.Down();
    public void Left() => Part<PlayerMovement>()?.Left();
    public void Right() => Part<PlayerMovement>()?.Right();
    public void PressA() => Part<ButtonA>()?.OnClick();
    public void PressB() => Part<ButtonB>()?.OnClick();

    /// <summary>
    /// Builds the controls as a canvas of their own (in the scene being built, or under <paramref name="parent"/>)
    /// wired to <paramref name="character"/>.
    /// </summary>
    public static OnScreenControls Create(GameObject character, Transform? parent = null, int sortingOrder = SORTING_ORDER)
    {
        var canvas = UiFactory.CreateCanvas("InputCanvas", sortingOrder, parent);
        canvas.ReferenceResolution = ReferenceResolution;
        var controls = canvas.GameObject.AddComponent<OnScreenControls>();
        controls.player = character;

        var pad = UiFactory.CreateObject("DirectionPad", canvas.Transform);
        controls.pad = pad.GameObject;
        pad.Anchor(Vector2.Zero, new Vector2(DIRECTION_SPACING * 2 + DIRECTION_SIZE, DIRECTION_SPACING * 2 + DIRECTION_SIZE), PadCentre);
        pad.Pivot = new Vector2(0.5f, 0.5f);
        controls.up = Round(pad.Transform, "Up", "^", new Vector2(0, DIRECTION_SPACING), DIRECTION_SIZE, FaceColor, controls.Up);
        controls.down = Round(pad.Transform, "Down", "v", new Vector2(0, -DIRECTION_SPACING), DIRECTION_SIZE, FaceColor, controls.Down);
        controls.left = Round(pad.Transform, "Left", "<", new Vector2(-DIRECTION_SPACING, 0), DIRECTION_SIZE, FaceColor, controls.Left);
        controls.right = Round(pad.Transform, "Right", ">", new Vector2(DIRECTION_SPACING, 0), DIRECTION_SIZE, FaceColor, controls.Right);

        var actions = UiFactory.CreateObject("ActionButtons", canvas.Transform);
        controls.actions = actions.GameObject;
        controls.buttonA = Round(actions.Transform, "ButtonA", "A", Vector2.Zero, BUTTON_A_SIZE, ButtonAColor, controls.PressA);
        controls.buttonA.RectTransform.Anchor(new Vector2(1f, 0f), new Vector2(BUTTON_A_SIZE, BUTTON_A_SIZE), ButtonAPosition);
        controls.buttonA.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        controls.buttonB = Round(actions.Transform, "ButtonB", "B", Vector2.Zero, BUTTON_B_SIZE, ButtonBColor, controls.PressB);
        controls.buttonB.RectTransform.Anchor(new Vector2(1f, 0f), new Vector2(BUTTON_B_SIZE, BUTTON_B_SIZE), ButtonBPosition);
        controls.buttonB.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        return controls;
    }

    private static Button Round(Transform parent, string name, string label, Vector2 position, float size, Color color, Action onClick)
    {
        var b = UiFactory.CreateButton(name, parent, label, new Vector2(size, size));
        b.RectTransform.AnchoredPosition = position;
        var face = (Image)b.TargetGraphic!;
        face.Color = color;
        face.CornerRadius = size * 0.5f;
        var text = b.GetComponentInChildren<Text>()!;
        text.FontSize = (int)(size * 0.42f);
        text.Bold = true;
        text.Outline = true;
        b.OnClick.AddListener(onClick);
        return b;
    }
}
