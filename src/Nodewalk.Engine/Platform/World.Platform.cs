namespace Nodewalk.Engine;

public sealed partial class World
{
    /// <summary>Device and program facts (network, platform, frame rate) and the quit request.</summary>
    public ApplicationInfo Application { get; private set; } = null!;

    partial void InitPlatform()
    {
        Application = new ApplicationInfo(this);
        InitAds();
    }
}
