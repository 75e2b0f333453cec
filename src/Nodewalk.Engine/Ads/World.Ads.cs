namespace Nodewalk.Engine;

public sealed partial class World
{
    private IAdvertisingService ads = null!;

    /// <summary>The advertising service; an offline one unless the window supplies another.</summary>
    public IAdvertisingService Ads
    {
        get => ads;
        set => ads = value ?? throw new ArgumentNullException(nameof(value));
    }

    private void InitAds()
    {
        ads = new OfflineAdvertisingService(this);
        AddEarlySystem(() => (ads as IAdvertisingTick)?.Tick());
    }
}
