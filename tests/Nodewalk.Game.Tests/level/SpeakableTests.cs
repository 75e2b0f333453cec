/*
 * Checks the lines, the bubble and the timing of a Speakable sign. WithSign builds the level with
 * one sign whose text is split at backslashes into textArray. A use while the bubble is closed
 * shows the current line; a use while it is open moves to the next one and restarts the ten-second
 * countdown. The tests therefore depend on how much simulated time they let pass between uses.
 */
namespace Nodewalk.Game.Tests.level;

using Nodewalk.Engine;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

/// <summary>A signpost on (2, 1) of a 5 × 3 level; the character enters at (0, 1).</summary>
public class SpeakableTests
{
    private static readonly string[] Map = { ".....", "P....", "....." };

    private static PieceRig WithSign(string text, int[] remove, out Speakable sign)
    {
        // A lambda cannot capture an out parameter, so the sign goes through a local that the
        // rig's constructor fills in.
        Speakable s = null!;
        var rig = new PieceRig(Map, r => s = LevelPieces.Talker(r.Kit, r.At(2, 1), text, remove, yaw: 270f).GetComponent<Speakable>()!);
        sign = s;
        return rig;
    }

    private static GameObject Bubble(Speakable s) => s.text.Transform.Root.GameObject;

    [Fact]
    public void Uses_while_shown_walk_through_the_lines_and_the_removed_ones_only_show_on_the_first_pass()
    {
        using var rig = WithSign("A\\B\\C", [0], out var sign);
        Assert.Equal(["A", "B", "C"], sign.textArray);
        Assert.Equal("", sign.text.Content);
        Assert.False(Bubble(sign).ActiveSelf);

        var shown = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            sign.Active();
            shown.Add(sign.text.Content);
            rig.H.RunFor(1f);
        }

        Assert.Equal(["A", "B", "C", "B", "C", "B", "C"], shown);
        Assert.True(Bubble(sign).ActiveSelf);
    }

    [Fact]
    public void The_bubble_closes_ten_seconds_after_the_last_use_and_the_next_use_shows_the_same_line_again()
    {
        using var rig = WithSign("A\\B\\C", [], out var sign);
        sign.Active();
        rig.H.RunFor(5f);
        sign.Active();
        Assert.Equal("B", sign.text.Content);

        // This is 14.9 s after the first use but 9.9 s after the second, so the bubble is open
        // only if the second use restarted the countdown.
        rig.H.RunFor(9.9f);
        Assert.True(Bubble(sign).ActiveSelf);
        rig.H.RunFor(0.2f);
        Assert.False(Bubble(sign).ActiveSelf);

        rig.H.RunFor(1f);
        sign.Active();
        Assert.True(Bubble(sign).ActiveSelf);
        Assert.Equal("B", sign.text.Content);
    }

    [Fact]
    public void Empty_pieces_between_backslashes_stay_lines_and_bad_indices_to_remove_are_skipped()
    {
        // The text holds two backslashes in a row, which gives an empty middle line. Index 5 is
        // out of range and skipped, index 1 removes the empty line when the fourth use wraps
        // round.
        using var rig = WithSign("A\\\\C", [5, 1], out var sign);
        Assert.Equal(["A", "", "C"], sign.textArray);
        sign.Active();
        sign.Active();
        sign.Active();
        sign.Active();
        Assert.Equal(["A", "C"], sign.textArray);
        Assert.Equal("A", sign.text.Content);
    }

    [Fact]
    public void The_player_using_the_sign_hears_it_and_sees_the_first_line()
    {
        using var rig = WithSign("Push the crates\\onto the plates", [], out var sign);
        rig.Walk(m => m.Right());
        var before = rig.Sound;

        rig.Player.GetComponent<ButtonA>()!.OnClick();

        Assert.Equal(1, rig.VoicesSince(before));
        Assert.True(Bubble(sign).ActiveSelf);
        Assert.Equal("Push the crates", sign.text.Content);
    }
}
