namespace Nodewalk.Game.Audio;

using System.Globalization;
using Nodewalk.Engine;

/// <summary>How the settings screens show a volume: tenths, rounded half to even (0.5 shows 5).</summary>
public static class VolumeLabel
{
    public static string Format(float volume) =>
        ((int)MathF.Round(volume * 10f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    public static void Show(Text? label, float volume)
    {
        if (!EngineObject.IsNull(label)) label!.Content = Format(volume);
    }
}
