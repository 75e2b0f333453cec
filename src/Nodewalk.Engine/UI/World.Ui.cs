/*
 * Creates the world's UI and registers its pointer step; Ui stays null until InitUi runs.
 */
namespace Nodewalk.Engine;

public sealed partial class World
{
    public UiSystem Ui { get; private set; } = null!;

    partial void InitUi()
    {
        Ui = new UiSystem(this);
        AddEarlySystem(Ui.ProcessPointer);
    }
}
