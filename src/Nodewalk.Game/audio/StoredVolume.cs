namespace Nodewalk.Game.Audio;

using Nodewalk.Game.Persistence;
/// <summary>The music and sound players' shared start: the stored volume, or 0.5 stored anew when there is none.</summary>
internal static class StoredVolume
{
    internal delegate bool Getter(out float value);

    internal const float Default = StoredRange.DefaultVolume;

    internal static float Read(Getter get, Action<float> save, string missingLine)
    {
        if (get(out float stored)) return stored;
        Engine.Debug.Log(missingLine);
        save(Default);
        return Default;
    }
}
