namespace Nodewalk.Game.Player;

using Nodewalk.Engine;

/// <summary>
/// The bound keys (and the pad) for the campaign character: the step keys, the first action button and the
/// second. (The item keys belong to the item list.)
/// </summary>
public class KeyboardControls : Behaviour
{
    public PlayerMovement? movement;
    public ButtonA? buttonA;
    public ButtonB? buttonB;

    protected override void Start()
    {
        movement = GetComponent<PlayerMovement>();
        buttonA = GetComponent<ButtonA>();
        buttonB = GetComponent<ButtonB>();
    }

    protected override void Update()
    {
        // One step per direction and frame, even when both keys of a direction arrive together.
        if (movement is not null)
        {
            if (KeyBindings.Pressed(BoundAction.StepUp)) movement.Up();
            else if (KeyBindings.Pressed(BoundAction.StepDown)) movement.Down();
            else if (KeyBindings.Pressed(BoundAction.StepLeft)) movement.Left();
            else if (KeyBindings.Pressed(BoundAction.StepRight)) movement.Right();
        }
        if (KeyBindings.Pressed(BoundAction.Action)) buttonA?.OnClick();
        if (KeyBindings.Pressed(BoundAction.Second)) buttonB?.OnClick();
    }
}
