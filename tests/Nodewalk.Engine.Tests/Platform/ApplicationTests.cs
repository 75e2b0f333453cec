/*
 * Checks that the static Application members act on the world of the newest harness, covering quit
 * requests, reachability and per-world settings. xUnit builds the class anew for each test, so
 * each one starts with a fresh harness that Dispose ends.
 */
namespace Nodewalk.Engine.Tests.Platform;

public class ApplicationTests : IDisposable
{
    private readonly Harness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void Quit_sets_the_worlds_flag_and_is_announced_once()
    {
        int heard = 0;
        h.World.Application.Quitting += () => heard++;
        Assert.False(h.World.QuitRequested);
        Application.Quit();
        // The flag is already set by now, so this call must raise nothing; otherwise heard would
        // reach 2.
        Application.Quit();
        Assert.True(h.World.QuitRequested);
        Assert.True(Application.QuitRequested);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void Reachability_defaults_to_the_local_network_and_can_be_cut()
    {
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        Assert.True(h.World.Application.IsNetworkReachable);
        Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.False(h.World.Application.IsNetworkReachable);
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(h.World.Application.IsNetworkReachable);
    }

    [Fact]
    public void Settings_belong_to_their_world()
    {
        Application.IsDeveloperBuild = true;
        Application.TargetFrameRate = 30;
        // From here the static members read the new world, so the values below are its defaults
        // and not the true and 30 set above.
        using var fresh = new Harness();
        Assert.False(Application.IsDeveloperBuild);
        Assert.Equal(60, Application.TargetFrameRate);
    }
}
