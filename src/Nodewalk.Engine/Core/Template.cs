namespace Nodewalk.Engine;

/// <summary>
/// A recipe that builds a fresh object tree. The build runs detached from every scene, so no life-cycle
/// step runs until the tree is spawned; then its Awake and OnEnable steps run at once and Start waits
/// for the next step of the world.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal GameObject Build() => build();

    public override string ToString() => Name;
}
