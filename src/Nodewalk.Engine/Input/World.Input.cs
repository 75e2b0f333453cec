namespace Nodewalk.Engine;

public sealed partial class World
{
    public InputState Input { get; private set; } = null!;

    partial void InitInput()
    {
        Input = new InputState();
        // After LateUpdate, the last pass that reads input.
        AddLateSystem(Input.EndFrame);
    }
}
