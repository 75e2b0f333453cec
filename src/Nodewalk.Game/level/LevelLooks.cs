namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>Shows a plate's state on its pad: sunk while pressed, up again when released.</summary>
public class PlateLook : Behaviour, IObserver
{
    public const string SinkClip = "Sink";
    public const string RiseClip = "Rise";

    /// <summary>The animation of the pad that moves.</summary>
    public SimpleAnimation pad = null!;

    protected override void Start()
    {
        var plate = GetComponent<IObservable>()
            ?? throw new NullReferenceException($"'{Name}' shows a plate but carries none");
        plate.AddObserver(this);
    }

    public void UpdateData(object o) => pad.Play((bool)o ? SinkClip : RiseClip);
}
