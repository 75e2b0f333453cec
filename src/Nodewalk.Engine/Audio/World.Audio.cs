namespace Nodewalk.Engine;

public sealed partial class World
{
    /// <summary>The world's mixer; audio sources play through it and an output device pulls its mix.</summary>
    public AudioMixer Audio { get; private set; } = null!;

    partial void InitAudio()
    {
        Audio = new AudioMixer();
        AddLateSystem(() =>
        {
            if (!Audio.DrivenByOutput) Audio.Advance(Time.UnscaledDeltaTime);
        });
    }
}
