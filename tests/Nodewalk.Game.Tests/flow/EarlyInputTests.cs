namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;

/// <summary>Keys held from the very first frame, before any level is there to walk on.</summary>
public class EarlyInputTests
{
    [Theory]
    [InlineData(KeyCode.UpArrow)]
    [InlineData(KeyCode.LeftArrow)]
    [InlineData(KeyCode.D)]
    [InlineData(KeyCode.Q)]
    public void AKeyHeldThroughTheFirstFramesFaultsNothingAndTheMenuShows(KeyCode key)
    {
        using var game = new GameFlow();
        for (int i = 0; i < 120; i++)
        {
            // Pressed anew every other frame, so each frame of the start sees a press.
            game.H.World.Input.SetKey(key, i % 2 == 0);
            game.H.Step();
        }
        game.H.World.Input.SetKey(key, false);
        game.AtMenu();
        Assert.Empty(game.H.World.Faults.All);
    }
}
