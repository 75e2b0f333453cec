/*
 * Turns a written note into its frequency by counting semitones from C, and reports malformed text
 * by returning false with a frequency of 0.
 */
namespace Nodewalk.Game.Audio;
/// <summary>Note names (C4, F#3, Bb5; A4 = 440 Hz, equal temperament) to frequencies.</summary>
public static class Notes
{
    private static readonly int[] Semitones = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G relative to C

    public static bool TryParse(ReadOnlySpan<char> text, out double frequency)
    {
        frequency = 0;
        if (text.Length < 2) return false;
        char letter = char.ToUpperInvariant(text[0]);
        if (letter < 'A' || letter > 'G') return false;
        int semitone = Semitones[letter - 'A'];
        int i = 1;
        // Starts after the letter, so in Bb5 the first B is the note and the b a flat.
        while (i < text.Length && (text[i] == '#' || text[i] == 'b'))
        {
            semitone += text[i] == '#' ? 1 : -1;
            i++;
        }
        if (i >= text.Length) return false;
        bool negative = text[i] == '-';
        if (negative) i++;
        if (i >= text.Length || !int.TryParse(text[i..], System.Globalization.NumberStyles.None, null, out int octave) || octave > 9)
            return false;
        if (negative) octave = -octave;
        // Semitones are numbered so that A4 is 69: (4 + 1) * 12 + 9. C4 gives 60, about 261.63 Hz.
        int midi = (octave + 1) * 12 + semitone;
        frequency = 440.0 * Math.Pow(2, (midi - 69) / 12.0);
        return true;
    }
}
