namespace Nodewalk.Engine;

public sealed partial class World
{
    /// <summary>The renderers, particles, cameras and lights the window draws.</summary>
    public RenderWorld Render { get; private set; } = null!;

    partial void InitRender() => Render = new RenderWorld(this);
}
