/*
 * Turns note names into MIDI numbers and those into equal-tempered hertz; names are parsed in
 * TryMidi, whose false Midi turns into a FormatException.
 */
using System.Globalization;

namespace Engine.Audio.Synth;

/// <summary>Note names ("C5", "A#4", "Bb3") and their pitches. A4 is 440 Hz, C4 is MIDI 60.</summary>
public static class Notes
{
    /// <summary>
    /// Semitones above C, indexed by letter minus 'A', since octave numbers step at C.
    /// </summary>
    static readonly int[] Semitones = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    public static float Frequency(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);
    public static float Frequency(string name) => Frequency(Midi(name));

    public static int Midi(string name) =>
        TryMidi(name, out int m) ? m : throw new FormatException($"'{name}' is not a note name (use a letter A-G, optional # or b, and an octave: C5, A#4, Bb3)");

    public static bool TryMidi(ReadOnlySpan<char> name, out int midi)
    {
        midi = 0;
        if (name.Length < 2) return false;
        char l = char.ToUpperInvariant(name[0]);
        if (l < 'A' || l > 'G') return false;
        int semi = Semitones[l - 'A'];
        int i = 1;
        if (name[i] == '#') { semi++; i++; }
        else if (name[i] == 'b') { semi--; i++; }
        // Digits only: a sign, a space or nothing after the accidental fails.
        if (!int.TryParse(name[i..], NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 9) return false;
        // Bb3 gives 12 * 4 + 10 = 58; Cb4 gives 59, same as B3.
        midi = 12 * (octave + 1) + semi;
        return midi is >= 0 and <= 127;
    }
}
