using PrismSiege.Platform.Audio;

namespace PrismSiege.Game.Scenes;

/// <summary>
/// The game's sounds, all synthesised. Levels are peak levels after normalising: effects heard
/// all the time (shots) sit low, rare rewards higher, and the music under everything.
/// </summary>
public static class GameSounds
{
    /// <summary>Level of the whole mix before the master limiter, set so ordinary play with music sits near -18 LUFS.</summary>
    public const float masterGain = 1f;

    /// <summary>Every effect group the game plays.</summary>
    public static readonly string[] groups =
    {
        "player shot", "enemy shot", "basic click", "success", "buy", "on_dmg", "mistake",
        "disable_skill", "clear_skill", "slow_skill",
    };

    /// <summary>
    /// The same groups with a tiny sound each, for headless runs that nobody hears (tests,
    /// simulations): every play is still recorded, and nothing costs time to make.
    /// </summary>
    public static void RegisterSilent(AudioManager audio)
    {
        foreach (var g in groups)
            audio.RegisterGroup(g, new SoundRecipe(new SoundLayer { length = 0.005f }) { volume = 0.01f });
    }

    public static void Register(AudioManager audio)
    {
        foreach (var (group, variants) in Effects()) audio.RegisterGroup(group, variants);
        audio.RegisterMusic(MusicRecipe());
    }

    /// <summary>Every effect group with the recipes of its variants.</summary>
    public static (string group, SoundRecipe[] variants)[] Effects() => new[]
    {
        ("player shot", new[] { PlayerShot(1900f, 0.25f, 0.11f), PlayerShot(2200f, 0.2f, 0.10f), PlayerShot(1700f, 0.3f, 0.12f) }),
        ("enemy shot", new[] { EnemyShot(520f, 170f), EnemyShot(470f, 150f) }),
        ("basic click", new[] { Click() }),
        ("success", new[] { Success() }),
        ("buy", new[] { Buy() }),
        ("on_dmg", new[] { Damage(150f), Damage(130f) }),
        ("mistake", new[] { Mistake() }),
        ("disable_skill", new[] { PowerDown() }),
        ("clear_skill", new[] { Blast() }),
        ("slow_skill", new[] { SlowWarble() }),
    };

    /// <summary>A bright zap: a thin pulse falling fast, with a sine an octave up for sparkle.</summary>
    static SoundRecipe PlayerShot(float from, float duty, float length) => new(
        new SoundLayer
        {
            wave = Waveform.Square, frequency = from, endFrequency = from * 0.18f, duty = duty,
            length = length, envelope = new Envelope(0.001f, length, 0f, 0.015f), lowPass = 7000f, lowPassEnd = 2500f,
        },
        new SoundLayer
        {
            wave = Waveform.Sine, frequency = from * 2f, endFrequency = from * 0.5f,
            length = length * 0.7f, envelope = Envelope.Pluck(length * 0.7f), gain = 0.35f,
        })
    // Its pulse is balanced about zero, which lifts its peak over its loudness: the volume makes up for that.
    { volume = 0.6f, pitchVariation = 0.015f };

    /// <summary>A soft, low "pew": a triangle sweep, dulled by a filter. It plays often, so it is quiet.</summary>
    static SoundRecipe EnemyShot(float from, float to) => new(
        new SoundLayer
        {
            wave = Waveform.Triangle, frequency = from, endFrequency = to,
            length = 0.11f, envelope = new Envelope(0.004f, 0.1f, 0.2f, 0.03f), lowPass = 1800f,
        })
    { volume = 0.22f, pitchVariation = 0.05f };

    static SoundRecipe Click() => new(
        new SoundLayer { wave = Waveform.Sine, frequency = 1500f, endFrequency = 900f, length = 0.03f, envelope = Envelope.Pluck(0.03f) },
        new SoundLayer
        {
            wave = Waveform.Noise, frequency = 22000f, length = 0.012f, envelope = Envelope.Pluck(0.012f),
            highPass = 3000f, gain = 0.3f,
        })
    { volume = 0.4f };

    /// <summary>A rising arpeggio (C major up to the octave) with a light echo.</summary>
    static SoundRecipe Success()
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        var layers = new List<SoundLayer>();
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            float length = last ? 0.22f : 0.07f;
            layers.Add(new SoundLayer
            {
                wave = Waveform.Square, frequency = notes[i], duty = 0.5f, start = i * 0.075f, length = length,
                envelope = new Envelope(0.003f, length, 0.3f, last ? 0.15f : 0.03f), lowPass = 3500f, gain = 0.6f,
            });
            layers.Add(new SoundLayer
            {
                wave = Waveform.Triangle, frequency = notes[i] * 0.5f, start = i * 0.075f, length = length,
                envelope = new Envelope(0.003f, length, 0.5f, last ? 0.15f : 0.03f), gain = 0.5f,
            });
        }
        return new SoundRecipe(layers.ToArray()) { volume = 0.5f, echoDelay = 0.09f, echoFeedback = 0.25f, echoCount = 2 };
    }

    /// <summary>A coin: a short B5 then a ringing E6, with a faint shimmer.</summary>
    static SoundRecipe Buy() => new(
        new SoundLayer
        {
            wave = Waveform.Square, frequency = 987.77f, duty = 0.5f, length = 0.06f,
            envelope = new Envelope(0.002f, 0.06f, 0.6f, 0.01f), lowPass = 5000f, gain = 0.7f,
        },
        new SoundLayer
        {
            wave = Waveform.Square, frequency = 1318.5f, duty = 0.5f, start = 0.065f, length = 0.05f,
            envelope = new Envelope(0.002f, 0.3f, 0.4f, 0.28f), lowPass = 5000f, gain = 0.7f,
        },
        new SoundLayer
        {
            wave = Waveform.Sine, frequency = 2637f, start = 0.065f, length = 0.2f,
            envelope = Envelope.Pluck(0.2f), gain = 0.25f, vibratoRate = 30f, vibratoDepth = 0.2f,
        })
    { volume = 0.45f, pitchVariation = 0.02f };

    /// <summary>A hit: a falling low sine thump, a dull noise burst and a little grit.</summary>
    static SoundRecipe Damage(float thump) => new(
        new SoundLayer
        {
            wave = Waveform.Sine, frequency = thump, endFrequency = thump * 0.33f, length = 0.22f,
            envelope = new Envelope(0.002f, 0.22f, 0f, 0.03f),
        },
        new SoundLayer
        {
            wave = Waveform.Noise, frequency = 9000f, length = 0.12f, envelope = Envelope.Pluck(0.12f),
            lowPass = 2200f, lowPassEnd = 500f, gain = 0.7f,
        },
        new SoundLayer
        {
            wave = Waveform.Square, frequency = thump * 0.75f, endFrequency = thump * 0.4f, duty = 0.3f, length = 0.08f,
            envelope = Envelope.Pluck(0.08f), lowPass = 1200f, gain = 0.3f,
        })
    { volume = 0.6f, pitchVariation = 0.05f };

    /// <summary>A short double buzz: two detuned low saws that beat against each other.</summary>
    static SoundRecipe Mistake()
    {
        var layers = new List<SoundLayer>();
        foreach (float start in new[] { 0f, 0.13f })
        {
            foreach (float f in new[] { 140f, 147f })
            {
                layers.Add(new SoundLayer
                {
                    wave = Waveform.Saw, frequency = f, start = start, length = 0.1f,
                    envelope = new Envelope(0.005f, 0.02f, 0.8f, 0.025f), lowPass = 1600f, gain = 0.5f,
                });
            }
        }
        return new SoundRecipe(layers.ToArray()) { volume = 0.4f };
    }

    /// <summary>Power-down: a saw sliding far down while its filter closes, wobbling as it goes.</summary>
    static SoundRecipe PowerDown() => new(
        new SoundLayer
        {
            wave = Waveform.Saw, frequency = 880f, endFrequency = 70f, length = 0.55f,
            envelope = new Envelope(0.005f, 0.1f, 0.8f, 0.12f), lowPass = 4000f, lowPassEnd = 300f,
            vibratoRate = 14f, vibratoDepth = 0.5f,
        },
        new SoundLayer
        {
            wave = Waveform.Square, frequency = 440f, endFrequency = 35f, duty = 0.5f, length = 0.5f,
            envelope = new Envelope(0.005f, 0.5f, 0.2f, 0.1f), lowPass = 1500f, lowPassEnd = 200f, gain = 0.4f,
        })
    { volume = 0.5f };

    /// <summary>A blast: a noise whoosh that opens up, over a deep falling boom, with an echo.</summary>
    static SoundRecipe Blast() => new(
        new SoundLayer
        {
            wave = Waveform.Noise, frequency = 22000f, length = 0.45f,
            envelope = new Envelope(0.1f, 0.35f, 0.1f, 0.1f), lowPass = 400f, lowPassEnd = 9000f,
        },
        new SoundLayer
        {
            wave = Waveform.Sine, frequency = 110f, endFrequency = 38f, length = 0.5f,
            envelope = new Envelope(0.004f, 0.5f, 0f, 0.05f), gain = 0.9f,
        },
        new SoundLayer
        {
            wave = Waveform.Triangle, frequency = 300f, endFrequency = 1400f, length = 0.3f,
            envelope = new Envelope(0.1f, 0.2f, 0f, 0.05f), gain = 0.15f,
        })
    { volume = 0.6f, echoDelay = 0.12f, echoFeedback = 0.3f, echoCount = 2 };

    /// <summary>Slow time: a soft tone sinking two octaves with a wide, slow wobble.</summary>
    static SoundRecipe SlowWarble() => new(
        new SoundLayer
        {
            wave = Waveform.Triangle, frequency = 880f, endFrequency = 220f, length = 0.65f,
            envelope = new Envelope(0.01f, 0.2f, 0.7f, 0.15f), vibratoRate = 7f, vibratoDepth = 1.2f, lowPass = 3000f,
        },
        new SoundLayer
        {
            wave = Waveform.Sine, frequency = 1760f, endFrequency = 440f, length = 0.6f,
            envelope = new Envelope(0.01f, 0.3f, 0.3f, 0.15f), vibratoRate = 7f, vibratoDepth = 1.2f, gain = 0.3f,
        })
    { volume = 0.45f, echoDelay = 0.14f, echoFeedback = 0.3f, echoCount = 2 };

    /// <summary>
    /// A calm loop in A minor (Am, F, C, G), four bars at 90 beats a minute: a soft pad, a round
    /// bass, a quiet filtered arpeggio with an echo, and a faint hat.
    /// </summary>
    public static MusicRecipe MusicRecipe()
    {
        var pad = new SoundLayer
        {
            wave = Waveform.Triangle, envelope = new Envelope(0.35f, 0.4f, 0.7f, 0.6f),
            lowPass = 1400f, vibratoRate = 4.5f, vibratoDepth = 0.06f,
        };
        var bass = new SoundLayer
        {
            wave = Waveform.Sine, envelope = new Envelope(0.01f, 0.3f, 0.6f, 0.12f),
        };
        var arp = new SoundLayer
        {
            wave = Waveform.Square, duty = 0.25f, envelope = new Envelope(0.004f, 0.18f, 0f, 0.05f), lowPass = 2200f,
        };
        var hat = new SoundLayer
        {
            wave = Waveform.Noise, frequency = 22000f, envelope = new Envelope(0.001f, 0.03f, 0f, 0.01f), highPass = 7000f,
        };

        const string padBars =
            "A3+C4+E4 - - - - - - - - - - - - - - - " +
            "F3+A3+C4 - - - - - - - - - - - - - - - " +
            "C3+E3+G3 - - - - - - - - - - - - - - - " +
            "G3+B3+D4 - - - - - - - - - - - - - - - ";
        const string bassBars =
            "A2 - - . . . A2 - - . E2 - . . . . " +
            "F2 - - . . . F2 - - . C3 - . . . . " +
            "C2 - - . . . C2 - - . G2 - . . . . " +
            "G2 - - . . . G2 - - . D3 - . . . . ";
        const string arpBars =
            "A4 . C5 . E5 . C5 . A4 . C5 . E5 . A5 . " +
            "F4 . A4 . C5 . A4 . F4 . A4 . C5 . F5 . " +
            "E4 . G4 . C5 . G4 . E4 . G4 . C5 . E5 . " +
            "D4 . G4 . B4 . G4 . D4 . G4 . B4 . D5 . ";
        const string hatBeat = ". . x . . . x . . . x . . . x . ";

        return new MusicRecipe(
            new MusicTrack(pad, padBars, 0.5f),
            new MusicTrack(bass, bassBars, 0.8f),
            new MusicTrack(arp, arpBars, 0.22f) { echoDelay = 60f / 90f * 0.75f, echoFeedback = 0.3f },
            new MusicTrack(hat, hatBeat, 0.06f))
        { tempo = 90f, stepsPerBeat = 4, volume = 0.32f };
    }
}
