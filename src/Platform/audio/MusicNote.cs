namespace PrismSiege.Platform.Audio;

/// <summary>One note of a parsed pattern: where it starts, how many steps it is held, its pitch (0: the instrument's own).</summary>
internal readonly record struct MusicNote(int step, int steps, float frequency)
{
    /// <summary>
    /// Reads a pattern (see <see cref="MusicTrack"/>). A token that is not a note is a rest and
    /// named in <paramref name="problem"/> (the first one), so a typo costs a note, not the music.
    /// </summary>
    public static List<MusicNote> Parse(string pattern, int transpose, out int steps, out string? problem)
    {
        var notes = new List<MusicNote>();
        problem = null;
        steps = 0;
        int chordStart = -1, chordCount = 0;
        foreach (var token in pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            int step = steps++;
            if (token == "-")
            {
                // Hold: every note of the last chord lasts one step longer.
                for (int i = chordStart; chordStart >= 0 && i < chordStart + chordCount; i++)
                    notes[i] = notes[i] with { steps = notes[i].steps + 1 };
                continue;
            }
            chordStart = -1;
            chordCount = 0;
            if (token == ".") continue;
            int first = notes.Count;
            if (token == "x")
            {
                notes.Add(new MusicNote(step, 1, 0f));
                chordStart = first;
                chordCount = 1;
                continue;
            }
            bool ok = true;
            foreach (var name in token.Split('+'))
            {
                if (TryFrequency(name, transpose, out float frequency)) notes.Add(new MusicNote(step, 1, frequency));
                else ok = false;
            }
            if (!ok)
            {
                notes.RemoveRange(first, notes.Count - first);
                problem ??= "\"" + token + "\" (step " + (step + 1) + ") is not a note";
                continue;
            }
            chordStart = first;
            chordCount = notes.Count - first;
        }
        return notes;
    }

    /// <summary>A note name such as A4, C#5 or Eb3 to Hz (A4 is 440 Hz).</summary>
    public static bool TryFrequency(string name, int transpose, out float frequency)
    {
        frequency = 0f;
        if (name.Length < 2) return false;
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semitone < 0) return false;
        int index = 1;
        if (name[index] == '#') { semitone++; index++; }
        else if (name[index] == 'b') { semitone--; index++; }
        if (!int.TryParse(name.AsSpan(index), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int octave) || octave < -1 || octave > 9)
            return false;
        int midi = 12 * (octave + 1) + semitone + transpose;
        frequency = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }
}
