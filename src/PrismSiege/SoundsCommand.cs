using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;

namespace PrismSiege;

/// <summary>
/// sounds --export DIR: writes every effect of the game (each variant), the music loop and a
/// climbing combo as WAV files, so they can be heard and looked at outside the game.
/// </summary>
public static class SoundsCommand
{
    public static int Run(CommandLine cl, TextWriter output)
    {
        // The grammar asks for --export: a run without it never gets here.
        string dir = cl.Value("--export", "");
        try
        {
            Directory.CreateDirectory(dir);
            int files = 0;
            foreach (var (group, variants) in GameSounds.Effects())
            {
                for (int i = 0; i < variants.Length; i++)
                {
                    string name = FileName(group) + (variants.Length > 1 ? "-" + (i + 1) : "") + ".wav";
                    Write(dir, name, SoundSynth.Render(variants[i]), variants[i].sampleRate, output);
                    files++;
                }
            }
            var music = GameSounds.MusicRecipe();
            Write(dir, "music-loop.wav", SoundSynth.Render(music), music.sampleRate, output);
            Write(dir, "combo-climb.wav", ComboClimb(), 44100, output);
            output.WriteLine((files + 2) + " sounds written to " + Path.GetFullPath(dir));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("Cannot write the sounds to " + dir + ": " + e.Message);
            return 1;
        }
    }

    /// <summary>Twelve hits in a row as the game plays them, through the game's mix: the combo climbing.</summary>
    static float[] ComboClimb()
    {
        // The rate must match the 44100 that Run passes to Write with these samples, or pitch and
        // length would come out wrong.
        var backend = new MixerBackend(new Mixer(44100, GameSounds.masterGain));
        // Takes the first variant of the first group, so the order of GameSounds.Effects decides
        // which sound is heard climbing.
        var hit = GameSounds.Effects()[0].variants[0];
        int handle = backend.LoadSound(SoundSynth.Render(hit), hit.sampleRate, 0);
        var parts = new List<float>();
        for (int combo = 1; combo <= 12; combo++)
        {
            // Play only starts the hit; the Render after it produces the sound and moves the mixer
            // on. A hit longer than one slice therefore sounds on under the next one.
            backend.Play(handle, 1f, GameController.ComboPitch(combo));
            parts.AddRange(backend.Render(0.18f));
        }
        // A longer last slice gives the final hit room to fade.
        parts.AddRange(backend.Render(0.4f));
        return parts.ToArray();
    }

    /// <summary>
    /// Turns a name like "big hit_a" into "big-hit-a"; groups must still differ after this, or they
    /// would share a file name.
    /// </summary>
    static string FileName(string group) => group.Replace(' ', '-').Replace('_', '-');

    static void Write(string dir, string name, float[] samples, int rate, TextWriter output)
    {
        string path = Path.Combine(dir, name);
        WavFile.Write(path, samples, SoundSynth.EffectiveRate(rate));
        // The length is samples over rate: 22050 samples at 44100 print as 0.50 s.
        output.WriteLine(name + "  " + (samples.Length / (double)rate).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s");
    }
}
