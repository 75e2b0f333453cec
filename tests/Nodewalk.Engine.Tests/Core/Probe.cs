/*
 * Notes steps as "step:id" in one static list, so the order across several objects can be
 * compared, and counts the frame calls in fields.
 */
namespace Nodewalk.Engine.Tests;

/// <summary>A behaviour that writes every life-cycle step it gets into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    public static List<string> Journal { get; } = new();
    public string Id = "";
    public int Updates, FixedUpdates;
    public Action? OnAwake, OnStart;

    private void Note(string step) => Journal.Add($"{step}:{Id}");
    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(); }
    /// <summary>
    /// Updates++ gives 0 just once, so the first update is noted and later ones are merely counted.
    /// </summary>
    protected internal override void Update() { if (Updates++ == 0) Note("Update"); }
    protected internal override void FixedUpdate() => FixedUpdates++;
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
