/*
 * Covers how the window settings are saved, loaded, parsed and fitted to a display. Bad input and
 * a failed write must never stop the program: they end in defaults or a logged message.
 */
namespace Nodewalk.Desktop.Tests.Headless;

public sealed class WindowSettingsTests
{
    /// <summary>
    /// Collects what the settings code reports; xUnit builds a new instance for each test, so it
    /// starts empty.
    /// </summary>
    private readonly List<string> log = new();

    [Fact]
    public void Settings_survive_a_save_and_load_and_leave_no_temporary_file()
    {
        var dir = Directory.CreateTempSubdirectory("nodewalk-window-settings-").FullName;
        new WindowSettings { Width = 1024, Height = 640, Fullscreen = true, Maximized = false }.Save(dir, log.Add);
        var back = WindowSettings.Load(dir, log.Add);
        Assert.Equal((1024, 640, true, false), (back.Width, back.Height, back.Fullscreen, back.Maximized));
        // The whole folder is compared, so a leftover temporary file would fail this.
        Assert.Equal([WindowSettings.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Empty(log);
    }

    [Fact]
    public void A_missing_file_gives_the_default_window()
    {
        var s = WindowSettings.Load(Path.Combine(Path.GetTempPath(), "nodewalk-no-such-dir-" + Guid.NewGuid()), log.Add);
        Assert.Equal((1280, 720, false, false), (s.Width, s.Height, s.Fullscreen, s.Maximized));
    }

    [Theory]
    [InlineData("width=90\nheight=99999", 1280, 720)]       // outside the sane range
    [InlineData("width=abc\nheight=-5", 1280, 720)]
    [InlineData("# note\n width = 800 \r\nheight=500\r\nunknown=1", 800, 500)]
    [InlineData("", 1280, 720)]
    public void Bad_or_odd_lines_are_ignored(string text, int width, int height)
    {
        // Rejected values keep their defaults, while spaces and a carriage return around good ones
        // are trimmed.
        var s = WindowSettings.Parse(text);
        Assert.Equal((width, height), (s.Width, s.Height));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_not_thrown()
    {
        var file = Path.GetTempFileName(); // a file where the folder should be
        new WindowSettings().Save(file, log.Add);
        Assert.Single(log);
        Assert.Contains("could not be saved", log[0]);
    }

    [Theory]
    [InlineData(16384, 16384, 1920, 1080)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(3000, 600, 1920, 600)]
    [InlineData(10, 10, DesktopOptions.MinWindowSize, DesktopOptions.MinWindowSize)]
    public void A_window_size_is_kept_within_the_display(int width, int height, int wantWidth, int wantHeight)
    {
        // Each side is limited alone, without keeping the shape: 3000 x 600 becomes 1920 x 600,
        // and 10 is raised to the minimum.
        Assert.Equal((wantWidth, wantHeight), WindowSettings.ClampToScreen(width, height, (1920, 1080), log.Add));
        // With the display's size unknown the size stands.
        Assert.Equal((width, height), WindowSettings.ClampToScreen(width, height, null));
    }
}
