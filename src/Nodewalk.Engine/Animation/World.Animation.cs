namespace Nodewalk.Engine;

public sealed partial class World
{
    /// <summary>The animators and clip players that step after LateUpdate.</summary>
    public AnimationWorld Animation { get; private set; } = null!;

    partial void InitAnimation() => Animation = new AnimationWorld(this);
}
