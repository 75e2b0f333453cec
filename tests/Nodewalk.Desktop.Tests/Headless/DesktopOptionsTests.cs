/*
 * Checks how the desktop program's command line is turned into options, without starting the game.
 * Good lines go through Parse, which fails the test with the parser's own message, and the
 * resulting fields are compared. Bad lines call TryParse directly, since there the refusal and the
 * wording of its error are what is tested.
 */
using System.Numerics;

namespace Nodewalk.Desktop.Tests.Headless;

public sealed class DesktopOptionsTests
{
    /// <summary>
    /// For lines that must be accepted. Passing the error as the assert message shows at once why
    /// one was refused.
    /// </summary>
    private static DesktopOptions Parse(params string[] args)
    {
        Assert.True(DesktopOptions.TryParse(args, out var o, out var error), error);
        return o;
    }

    [Fact]
    public void Every_option_lands_in_its_field_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value". Both forms of --click appear, so a repeated
        // option has to add to the list and keep its order: 10.5,20@3 becomes the point (10.5, 20)
        // at frame 3.
        var o = Parse("--screenshot", "out/a.png", "--frames=30", "--data-dir", "d", "--seed", "-7", "--scene=Demo",
            "--width", "900", "--height=600", "--script", "s.txt", "--click", "10.5,20@3", "--click=1,2@9", "--no-sound", "--bench-frames", "5", "--cache-dir=c");
        // Paths come back as full paths, so they stay valid if the working directory changes
        // later.
        Assert.Equal(Path.GetFullPath("out/a.png"), o.ScreenshotPath);
        Assert.Equal(30, o.Frames);
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.Equal(Path.GetFullPath("c"), o.CacheDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("Demo", o.Scene);
        Assert.Equal((900, 600), (o.Width, o.Height));
        Assert.Equal(Path.GetFullPath("s.txt"), o.ScriptPath);
        Assert.Equal([new ClickSpec(new Vector2(10.5f, 20f), 3), new ClickSpec(new Vector2(1f, 2f), 9)], o.Clicks);
        Assert.True(o.NoSound);
        Assert.Equal(5, o.BenchFrames);
        Assert.True(o.IsAutomated);
        // With both --frames 30 and --bench-frames 5 given, the limit is taken from --frames.
        Assert.Equal(30, o.FrameLimit);
    }

    [Fact]
    public void A_screenshot_alone_runs_the_default_number_of_frames_and_nothing_means_an_endless_window()
    {
        Assert.Equal(DesktopOptions.DefaultScreenshotFrames, Parse("--screenshot", "a.png").Frames);
        var plain = Parse();
        Assert.False(plain.IsAutomated);
        // Null means no limit: a window opened by hand runs until it is closed.
        Assert.Null(plain.FrameLimit);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--bench-frames", "0")]
    [InlineData("--seed", "1.5")]
    [InlineData("--width", "100")]
    [InlineData("--height", "abc")]
    [InlineData("--click", "10,20")]
    [InlineData("--click", "10@20,3")]
    [InlineData("--click", "1,2@0")]
    [InlineData("--scene", " ")]
    [InlineData("--what")]
    [InlineData("--data-dir")]
    [InlineData("--cache-dir", "")]
    [InlineData("--shot", "a.png")]
    [InlineData("--shot", "a.png@0")]
    // A picture on the way needs a run that ends by itself.
    [InlineData("--shot", "a.png@5")]
    [InlineData("--shot", "a.png@5", "--replay", "r.replay", "--headless")]
    [InlineData("--trace")]
    [InlineData("--veil-picture", "sometimes")]
    // The season starts at the main menu and is played by its own driver.
    [InlineData("--solve-season", "--scene", "3x1")]
    [InlineData("--solve-season", "--solve", "3x1")]
    [InlineData("--solve-season", "--record", "a.replay")]
    public void Bad_command_lines_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        // Cutting at the equals sign leaves the bare option name, so a case written as
        // "--name=value" would work too.
        Assert.Contains(args[0].Split('=')[0], error);
    }

    [Theory]
    [InlineData("4", 4)]
    [InlineData("0", 0)]
    [InlineData("off", 0)]
    [InlineData("auto", null)]
    public void Multisampling_takes_the_counts_the_window_can_ask_for(string value, int? expected)
    {
        var o = Parse("--msaa", value);
        // Auto gives null, the same as no count at all, so MsaaGiven is what tells "asked for
        // auto" from "not mentioned".
        Assert.True(o.MsaaGiven);
        Assert.Equal(expected, o.Msaa);
    }

    [Theory]
    [InlineData("2")]
    [InlineData("8")]
    [InlineData("16")]
    public void Other_sample_counts_are_refused_naming_the_ones_there_are(string value)
    {
        Assert.False(DesktopOptions.TryParse(["--msaa", value], out _, out var error));
        // The message has to list the accepted values and quote the refused one, so the user can
        // mend the command without looking at the help.
        Assert.Contains("4, 0 or auto", error);
        Assert.Contains($"'{value}'", error);
    }

    [Fact]
    public void The_season_is_solved_headless_or_in_the_window_at_fixed_steps()
    {
        Assert.True(DesktopOptions.TryParse(["--solve-season", "--headless"], out var o, out var error), error);
        Assert.True(o.SolveSeason && o.Headless && o.FixedStep);
        // The season starts from the main menu, so no scene may be set; naming one together with
        // --solve-season is refused.
        Assert.Null(o.Scene);
        Assert.True(DesktopOptions.TryParse(["--solve-season"], out o, out error), error);
        Assert.False(o.Headless);
    }

    [Fact]
    public void Pictures_on_the_way_a_trace_and_outside_levels_are_taken_as_given()
    {
        var o = Parse("--shot", "at@home.png@12", "--shot=b.png@40", "--frames", "50", "--trace", "run.trace", "--level", "x/2x1.level");
        Assert.Equal([(Path.GetFullPath("at@home.png"), 12), (Path.GetFullPath("b.png"), 40)], o.Shots);
        Assert.Equal(Path.GetFullPath("run.trace"), o.TracePath);
        Assert.Equal([Path.GetFullPath("x/2x1.level")], o.LevelFiles);
        // No --frames is needed here, as a replay ends by itself and the picture's frame can be
        // reached.
        Assert.Single(Parse("--replay", "r.replay", "--shot", "c.png@3").Shots);
    }

    [Theory]
    [InlineData("on", true, false)]
    [InlineData("off", false, false)]
    [InlineData("fresh", true, true)]
    public void The_picture_under_a_veil_is_held_drawn_sharp_or_drawn_soft_every_frame(string value, bool soft, bool fresh)
    {
        var o = Parse("--veil-picture", value);
        // One option sets two flags: "on" and "fresh" both ask for the soft picture, and only
        // "fresh" has it drawn anew each frame.
        Assert.Equal((soft, fresh), (o.VeilPicture, o.VeilPictureFresh));
    }

    [Fact]
    public void Help_is_recognised_and_lists_every_option()
    {
        Assert.True(Parse("--help").Help);
        // The names are written out by hand, so a new option is covered only when it is added to
        // this list.
        foreach (var name in new[] { "--scene", "--data-dir", "--cache-dir", "--seed", "--screenshot", "--frames", "--width", "--height", "--bench-frames", "--click", "--script", "--shot", "--trace", "--level", "--help" })
            Assert.Contains(name, DesktopOptions.HelpText);
    }
}
