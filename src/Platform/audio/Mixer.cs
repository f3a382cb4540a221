using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Audio;

/// <summary>
/// The game's own mix: every effect and the music loop are summed here, in code we control,
/// and the sum goes through the master limiter, so no pile of sounds can clip. Effects are
/// limited per group and overall (the oldest voice fades out quickly to make room); the same
/// sound started twice at once plays once, not twice on top of itself. Pausing, holding the
/// music and volume changes are short ramps, never a jump, so none of them clicks.
/// The control calls come from the game's thread and <see cref="Render"/> from the sound
/// device's; a lock keeps them apart. Nothing allocates while rendering.
/// </summary>
public sealed class Mixer
{
    /// <summary>Effects that may sound at once.</summary>
    public const int maxVoices = 12;

    /// <summary>Voices of one group (all variants of one effect) that may sound at once.</summary>
    public const int voicesPerGroup = 3;

    /// <summary>The master limiter's ceiling: -1.5 dBFS, a little under the -1 dBFS the output must stay below.</summary>
    public const float ceiling = 0.84f;

    const int slotCount = maxVoices + 8; // room for voices that are fading out
    const float repeatSeconds = 0.03f;
    const float fadeSeconds = 0.006f;
    const float volumeRampSeconds = 0.03f;
    const int blockFrames = 256;

    struct Voice
    {
        public bool active, stopping;
        public int sound, group;
        public double position, step;
        public float volume, fade;
        public long started;
        /// <summary>The frame trace's number for the voice (-1: not traced), and when its first sample is due (ns; 0: at once).</summary>
        public int trace;
        public long due;
    }

    readonly struct Sound(float[] samples, int rate, int group)
    {
        public readonly float[] samples = samples;
        public readonly int rate = rate;
        public readonly int group = group;
    }

    readonly object gate = new();
    readonly List<Sound> sounds = new();
    readonly Voice[] voices = new Voice[slotCount];
    readonly float[] mono = new float[blockFrames];
    readonly Limiter limiter;
    readonly float master, post;
    readonly int fadeFrames, volumeRampFrames, repeatFrames;

    Voice music;
    bool musicHeld;
    bool paused;
    float run = 1f;
    float effectsTarget = 1f, effectsNow = 1f, musicTarget = 1f, musicNow = 1f;
    long frame;
    long silentSincePause;
    long firstAudible = -1;
    const float audibleLevel = 1e-3f;

    /// <param name="outputRate">Frames a second of the output.</param>
    /// <param name="masterGain">Level of the whole mix before the limiter.</param>
    /// <param name="outputGain">
    /// Level after the limiter, for a device that changes the level on its way out: one that
    /// takes 3 dB off a centred stream is given 3 dB here, so its output peaks at the ceiling.
    /// </param>
    public Mixer(int outputRate = 44100, float masterGain = 1f, float outputGain = 1f)
    {
        post = float.IsFinite(outputGain) ? Math.Clamp(outputGain, 0f, 2f) : 1f;
        rate = Math.Clamp(outputRate, 8000, 192000);
        master = float.IsFinite(masterGain) ? Math.Clamp(masterGain, 0f, 4f) : 1f;
        limiter = new Limiter(rate, ceiling);
        fadeFrames = Math.Max(1, (int)(rate * fadeSeconds));
        volumeRampFrames = Math.Max(1, (int)(rate * volumeRampSeconds));
        repeatFrames = (int)(rate * repeatSeconds);
    }

    public int rate { get; }

    /// <summary>Takes a mono sound (samples in -1..1) and returns its handle. Voices of one group share the group's limit.</summary>
    public int Add(float[] monoSamples, int sampleRate, int group = -1)
    {
        ArgumentNullException.ThrowIfNull(monoSamples);
        var copy = new float[monoSamples.Length];
        for (int i = 0; i < copy.Length; i++)
        {
            float s = monoSamples[i];
            copy[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
        lock (gate)
        {
            sounds.Add(new Sound(copy, Math.Clamp(sampleRate, 1000, 192000), group));
            return sounds.Count - 1;
        }
    }

    /// <summary>Starts an effect. Pitch 1 is unchanged (it also changes the length, as a tape would).</summary>
    public void Play(int handle, float volume, float pitch)
    {
        lock (gate)
        {
            if ((uint)handle >= (uint)sounds.Count) return;
            var sound = sounds[handle];
            if (sound.samples.Length == 0) return;
            float level = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
            float speed = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f;

            int inGroup = 0, sounding = 0, oldestInGroup = -1, oldest = -1;
            for (int i = 0; i < slotCount; i++)
            {
                ref var v = ref voices[i];
                if (!v.active || v.stopping) continue;
                // The same sound again at once (a clear taking a dozen bullets in one frame) is
                // one sound: two copies in step would only double its level.
                if (v.sound == handle && frame - v.started < repeatFrames)
                {
                    v.volume = Math.Max(v.volume, level);
                    return;
                }
                sounding++;
                if (oldest < 0 || v.started < voices[oldest].started) oldest = i;
                if (sound.group >= 0 && v.group == sound.group)
                {
                    inGroup++;
                    if (oldestInGroup < 0 || v.started < voices[oldestInGroup].started) oldestInGroup = i;
                }
            }
            if (sound.group >= 0 && inGroup >= voicesPerGroup)
            {
                voices[oldestInGroup].stopping = true;
                sounding--;
                if (oldest == oldestInGroup) oldest = -1;
            }
            if (sounding >= maxVoices)
            {
                if (oldest < 0) oldest = OldestSounding();
                if (oldest >= 0) voices[oldest].stopping = true;
            }

            int slot = -1;
            for (int i = 0; i < slotCount && slot < 0; i++)
                if (!voices[i].active) slot = i;
            if (slot < 0)
            {
                // Every slot is still fading: cut the quietest fade short.
                for (int i = 0; i < slotCount; i++)
                    if (slot < 0 || voices[i].fade < voices[slot].fade) slot = i;
            }
            long due = startDelayNs > 0 ? FrameTrace.Now() + startDelayNs : 0;
            voices[slot] = new Voice
            {
                active = true, sound = handle, group = sound.group, position = 0, step = Step(sound, speed),
                volume = level, fade = 1f, started = frame, due = due, trace = FrameTrace.SoundAsked(handle, due),
            };
        }
    }

    int OldestSounding()
    {
        int oldest = -1;
        for (int i = 0; i < slotCount; i++)
            if (voices[i].active && !voices[i].stopping && (oldest < 0 || voices[i].started < voices[oldest].started)) oldest = i;
        return oldest;
    }

    double Step(in Sound sound, float pitch) => (double)sound.rate / rate * pitch;

    /// <summary>Plays a sound as the music loop from its start, replacing any music; it fades in over a few milliseconds.</summary>
    public void StartMusic(int handle, float volume)
    {
        lock (gate)
        {
            if ((uint)handle >= (uint)sounds.Count || sounds[handle].samples.Length == 0)
            {
                music = default;
                return;
            }
            music = new Voice
            {
                active = true, sound = handle, step = Step(sounds[handle], 1f),
                volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f, fade = 0f,
            };
        }
    }

    /// <summary>Fades the music out and ends it.</summary>
    public void StopMusic()
    {
        lock (gate) { if (music.active) music.stopping = true; }
    }

    /// <summary>Holds the music where it is (faded out) or lets it go on.</summary>
    public void SetMusicHeld(bool held)
    {
        lock (gate) { musicHeld = held; }
    }

    /// <summary>Holds everything where it is, fading out first; resuming fades back in.</summary>
    public void SetPaused(bool value)
    {
        lock (gate) { paused = value; }
    }

    /// <summary>Gains of the effects and of the music (0..1), reached over a short ramp.</summary>
    public void SetVolumes(float effects, float musicGain)
    {
        lock (gate)
        {
            effectsTarget = float.IsFinite(effects) ? Math.Clamp(effects, 0f, 1f) : 1f;
            musicTarget = float.IsFinite(musicGain) ? Math.Clamp(musicGain, 0f, 1f) : 1f;
        }
    }

    /// <summary>Effects sounding now (not counting those fading out).</summary>
    public int soundingVoices
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                foreach (var v in voices) if (v.active && !v.stopping) n++;
                return n;
            }
        }
    }

    /// <summary>Frames rendered in silence since a pause's fade ended; 0 while anything sounds.</summary>
    public long silentFramesSincePause
    {
        get { lock (gate) return silentSincePause; }
    }

    /// <summary>Frames rendered so far: the position of the output, as a clock.</summary>
    public long framesRendered
    {
        get { lock (gate) return frame; }
    }

    /// <summary>The frame of the first sample over -60 dBFS, or -1: a mark to line a recording up by.</summary>
    public long firstAudibleFrame
    {
        get { lock (gate) return firstAudible; }
    }

    public bool musicPlaying
    {
        get { lock (gate) return music.active && !music.stopping && !musicHeld && !paused; }
    }

    /// <summary>
    /// An effect's first sample goes out this long after the game asked for it (ns; 0: in the first
    /// block rendered after it). The device asks for sound in blocks, so an effect started "at once"
    /// begins wherever the device happens to stand; started at a fixed delay, each press is heard
    /// the same time after it.
    /// </summary>
    public long startDelayNs;

    /// <summary>Fills interleaved output of the given channels (each gets the same mono mix).</summary>
    public void Render(Span<float> output, int channels)
    {
        if (channels < 1) channels = 1;
        // The moment the output is handed over: where a delayed effect starts, and what the trace notes.
        long handed = startDelayNs > 0 || FrameTrace.on ? FrameTrace.Now() : 0;
        lock (gate)
        {
            int frames = output.Length / channels;
            int done = 0;
            while (done < frames)
            {
                int n = Math.Min(blockFrames, frames - done);
                var block = mono.AsSpan(0, n);
                block.Clear();
                MixBlock(block, handed == 0 ? 0 : handed + (long)(done * 1e9 / rate));
                limiter.Process(block);
                silentSincePause = paused && run == 0f ? silentSincePause + n : 0;
                if (firstAudible < 0)
                    for (int i = 0; i < n; i++)
                        if (MathF.Abs(block[i]) > audibleLevel) { firstAudible = frame + i; break; }
                int o = done * channels;
                for (int i = 0; i < n; i++)
                {
                    float s = block[i] * post;
                    for (int c = 0; c < channels; c++) output[o++] = s;
                }
                done += n;
                frame += n;
            }
            output[(frames * channels)..].Clear();
        }
    }

    void MixBlock(Span<float> block, long blockAt)
    {
        int n = block.Length;
        float run0 = run;
        run = Toward(run, paused ? 0f : 1f, (float)n / fadeFrames);
        if (run0 == 0f && run == 0f) return; // paused: every voice holds where it is

        float e0 = effectsNow, m0 = musicNow;
        effectsNow = Toward(effectsNow, effectsTarget, (float)n / volumeRampFrames);
        musicNow = Toward(musicNow, musicTarget, (float)n / volumeRampFrames);

        for (int i = 0; i < slotCount; i++)
        {
            ref var v = ref voices[i];
            if (!v.active) continue;
            int from = 0;
            if (v.due > 0 && blockAt > 0)
            {
                // Not yet due: it waits; due within this block: it starts at its sample.
                long wait = (long)((v.due - blockAt) * (double)rate / 1e9);
                if (wait >= n) continue;
                from = (int)Math.Max(0, wait);
            }
            v.due = 0;
            if (v.trace >= 0)
            {
                FrameTrace.SoundHanded(v.trace, blockAt + (long)(from * 1e9 / rate));
                v.trace = -1;
            }
            float f0 = v.fade;
            if (v.stopping) v.fade = Toward(v.fade, 0f, (float)n / fadeFrames);
            bool ended = MixVoice(ref v, block[from..], run0 * e0 * f0 * v.volume, run * effectsNow * v.fade * v.volume, loop: false);
            if (ended || (v.stopping && v.fade == 0f)) v = default;
        }

        if (music.active)
        {
            float f0 = music.fade;
            music.fade = Toward(music.fade, music.stopping || musicHeld ? 0f : 1f, (float)n / fadeFrames);
            if (f0 > 0f || music.fade > 0f)
                MixVoice(ref music, block, run0 * m0 * f0 * music.volume, run * musicNow * music.fade * music.volume, loop: true);
            if (music.stopping && music.fade == 0f) music = default;
        }

        if (master != 1f)
            for (int i = 0; i < n; i++) block[i] *= master;
    }

    /// <summary>Adds a voice, its gain moving from <paramref name="g0"/> to <paramref name="g1"/> over the block; true when it ended.</summary>
    bool MixVoice(ref Voice v, Span<float> block, float g0, float g1, bool loop)
    {
        var s = sounds[v.sound].samples;
        int length = s.Length;
        double pos = v.position, step = v.step;
        int n = block.Length;
        float dg = (g1 - g0) / n;
        float g = g0;
        for (int i = 0; i < n; i++)
        {
            int at = (int)pos;
            if (at >= length)
            {
                if (!loop)
                {
                    v.position = pos;
                    return true;
                }
                pos -= length;
                at = (int)pos;
                if (at >= length) { pos = 0; at = 0; }
            }
            float frac = (float)(pos - at);
            float a = s[at];
            // Between the loop's last sample and its first, so the loop has no seam.
            float b = at + 1 < length ? s[at + 1] : loop ? s[0] : 0f;
            block[i] += (a + (b - a) * frac) * g;
            g += dg;
            pos += step;
        }
        v.position = pos;
        return false;
    }

    static float Toward(float value, float target, float maxStep) =>
        value < target ? Math.Min(target, value + maxStep) : Math.Max(target, value - maxStep);
}
