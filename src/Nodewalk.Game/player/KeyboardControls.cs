namespace Nodewalk.Game.Player;

using Nodewalk.Engine;

/// <summary>
/// The window's keys for the campaign character: arrows or WASD step, E or Enter is the first action button,
/// Q the second. (Space and the brackets belong to the item list.)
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
        // One step per direction and frame, even when a key and its alias arrive together.
        if (movement is not null)
        {
            if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.W)) movement.Up();
            else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.S)) movement.Down();
            else if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A)) movement.Left();
            else if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.D)) movement.Right();
        }
        if (Input.GetKeyDown(KeyCode.E) || Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) buttonA?.OnClick();
        if (Input.GetKeyDown(KeyCode.Q)) buttonB?.OnClick();
    }
}
