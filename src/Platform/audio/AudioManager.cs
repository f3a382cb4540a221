using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Audio;

/// <summary>
/// The game's sound: named groups of effects (each play picks one variant), one music loop,
/// a mute for each, and a pause of everything. Sounds are synthesised from recipes on background
/// threads, so start-up does not wait for them; each becomes playable from the frame it is ready.
/// </summary>
public sealed class AudioManager
{
    const int recordLimit = 1000;

    static readonly RunLocal<AudioManager> current = new(static () => new AudioManager(new SilentAudioBackend()));

    /// <summary>The manager the game uses; silent until the host gives it a device.</summary>
    public static AudioManager instance
    {
        get => current.value;
        set => current.value = value ?? throw new ArgumentNullException(nameof(value));
    }

    sealed class Group
    {
        public readonly string name;
        public readonly int index;
        public int[] handles = Array.Empty<int>();
        public float[] pitchVariation = Array.Empty<float>();
        public Task<float[]?[]>? job;
        public readonly SoundRecipe[] recipes;

        public Group(string name, int index, SoundRecipe[] recipes)
        {
            this.name = name; this.index = index; this.recipes = recipes;
        }
    }

    readonly IAudioBackend device;
    readonly Dictionary<string, Group> groups = new(StringComparer.Ordinal);
    readonly List<Group> pending = new();
    readonly HashSet<string> warnedGroups = new(StringComparer.Ordinal);
    readonly PlayRecord record = new(recordLimit);

    Task<float[]>? musicJob;
    int musicRate;
    int musicHandle = -1;
    bool musicWanted, musicStarted, musicHeld;

    public AudioManager(IAudioBackend backend)
    {
        device = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    public IAudioBackend backend => device;

    /// <summary>
    /// Registers the variants under the name (replacing an earlier group of that name). They are
    /// synthesised on a background thread, so start-up does not wait; a group plays from the
    /// frame its sounds are ready.
    /// </summary>
    public void RegisterGroup(string group, params SoundRecipe[] variants)
    {
        ArgumentNullException.ThrowIfNull(group);
        var recipes = (variants ?? Array.Empty<SoundRecipe>()).Where(r => r != null).ToArray();
        if (recipes.Length == 0)
        {
            Log.Warning("The sound group \"" + group + "\" has no sound and stays silent.");
            return;
        }
        var g = new Group(group, groups.TryGetValue(group, out var earlier) ? earlier.index : groups.Count, recipes);
        g.job = SynthesisThread.Run(() => Synthesise(g));
        if (groups.TryGetValue(group, out var old)) pending.Remove(old);
        groups[group] = g;
        pending.Add(g);
    }

    static float[]?[] Synthesise(Group g)
    {
        var result = new float[]?[g.recipes.Length];
        for (int i = 0; i < result.Length; i++)
        {
            try { result[i] = SoundSynth.Render(g.recipes[i]); }
            catch (Exception e) { Log.Exception(e, "Making a sound of the group \"" + g.name + "\""); }
        }
        return result;
    }

    /// <summary>Hands a group's finished sounds to the backend (on the main thread, where the device lives).</summary>
    void Take(Group g)
    {
        var job = g.job!;
        g.job = null;
        pending.Remove(g);
        var handles = new List<int>();
        var pitch = new List<float>();
        if (job.IsCompletedSuccessfully)
        {
            for (int i = 0; i < job.Result.Length; i++)
            {
                var samples = job.Result[i];
                if (samples == null) continue;
                var recipe = g.recipes[i];
                try
                {
                    handles.Add(device.LoadSound(samples, SoundSynth.EffectiveRate(recipe.sampleRate), g.index));
                    pitch.Add(float.IsFinite(recipe.pitchVariation) ? Math.Clamp(recipe.pitchVariation, 0f, 0.5f) : 0f);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Loading a sound of the group \"" + g.name + "\"");
                }
            }
        }
        if (handles.Count == 0) Log.Warning("The sound group \"" + g.name + "\" could not be made and stays silent.");
        g.handles = handles.ToArray();
        g.pitchVariation = pitch.ToArray();
    }

    /// <summary>Sets the music loop. It is synthesised on a background thread and can play from the frame it is ready.</summary>
    public void RegisterMusic(MusicRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        if (musicStarted) device.StopMusic();
        musicStarted = false;
        musicHeld = false;
        musicHandle = -1;
        musicRate = SoundSynth.EffectiveRate(recipe.sampleRate);
        musicJob = SynthesisThread.Run(() => SoundSynth.Render(recipe));
    }

    /// <summary>
    /// Plays one sound of the group, picked at random. Nothing plays while effects are muted or
    /// audio is paused. An unknown group is reported once per name.
    /// </summary>
    public void PlaySfx(string group) => PlaySfx(group, 1f);

    /// <summary>
    /// Plays one sound of the group at a pitch (1: its own; 2: an octave up), for sounds that tell
    /// something by their pitch, such as a climbing combo. The group's own variation still applies.
    /// </summary>
    public void PlaySfx(string group, float pitch)
    {
        if (group == null || !groups.TryGetValue(group, out var g))
        {
            string name = group ?? "(null)";
            if (warnedGroups.Add(name)) Log.Warning("Unknown sound group \"" + name + "\".");
            return;
        }
        // Drawn whether or not the sound is heard, so muting never changes the game's random sequence.
        float roll = Rand.value;
        if (IsSfxMuted || paused) return;
        record.Add(g.name);

        if (g.job != null)
        {
            if (!g.job.IsCompleted) return; // still being made: this one play goes unheard
            Take(g);
        }
        int count = g.handles.Length;
        if (count == 0) return;
        float scaled = roll * count;
        int index = Math.Min((int)scaled, count - 1);
        float varied = 1f + (2f * (scaled - index) - 1f) * g.pitchVariation[index];
        if (float.IsFinite(pitch) && pitch > 0f) varied *= pitch;
        device.Play(g.handles[index], 1f, varied);
    }

    public void PlayMusic()
    {
        musicWanted = true;
        ApplyMusic();
    }

    /// <summary>Whether the game asked for the music (it is heard when it is also not muted or paused).</summary>
    public bool musicRequested => musicWanted;

    public void StopMusic()
    {
        musicWanted = false;
        ApplyMusic();
    }

    public bool IsSfxMuted { get; private set; }

    public void ToggleSfxMute() => IsSfxMuted = !IsSfxMuted;

    public bool IsMusicMuted { get; private set; }

    public void ToggleMusicMute()
    {
        IsMusicMuted = !IsMusicMuted;
        ApplyMusic();
    }

    public bool paused { get; private set; }

    /// <summary>The effects' and the music's volume as the player set them, 0..1 (a slider's position).</summary>
    public float sfxVolume { get; private set; } = 1f;

    public float musicVolume { get; private set; } = 1f;

    /// <summary>Sets both volumes (0..1 each), heard at once. The ear hears level in ratios, so a slider's position is squared into gain: halfway is about half as loud.</summary>
    public void SetVolumes(float sfx, float music)
    {
        sfxVolume = float.IsFinite(sfx) ? Math.Clamp(sfx, 0f, 1f) : 1f;
        musicVolume = float.IsFinite(music) ? Math.Clamp(music, 0f, 1f) : 1f;
        device.SetVolumes(GainOf(sfxVolume), GainOf(musicVolume));
    }

    /// <summary>The gain a slider position gives.</summary>
    public static float GainOf(float position) => position * position;

    public void PauseAll()
    {
        if (paused) return;
        paused = true;
        device.PauseAll();
    }

    public void ResumeAll()
    {
        if (!paused) return;
        paused = false;
        device.ResumeAll();
        ApplyMusic();
    }

    /// <summary>
    /// Every effect played while effects were audible, oldest first; the last 1000. A play counts
    /// even when nothing could be heard for want of a device or because its sound was still being made.
    /// </summary>
    public IReadOnlyList<string> playedGroups => record;

    public void ClearRecord() => record.Clear();

    /// <summary>Once per frame: keeps the backend's music going and takes the music once it is synthesised.</summary>
    public void Update()
    {
        device.Update();
        for (int i = pending.Count - 1; i >= 0; i--)
            if (pending[i].job!.IsCompleted) Take(pending[i]);
        if (musicJob != null && musicJob.IsCompleted) TakeMusic();
    }

    /// <summary>Whether the music is synthesised and loaded.</summary>
    internal bool musicReady => musicHandle >= 0;

    /// <summary>Whether the backend was told to play the music.</summary>
    internal bool musicStartedInBackend => musicStarted;

    /// <summary>Whether every registered sound is synthesised and loaded.</summary>
    public bool soundsReady => pending.Count == 0 && musicJob == null;

    /// <summary>
    /// Holds the making of sounds back until <see cref="ReleaseSoundMaking"/>: a host whose first
    /// frame is being made wants the processor for it, and the sounds are needed only later. The
    /// holder must release it (sounds asked for meanwhile wait).
    /// </summary>
    public static void HoldSoundMaking() => SynthesisThread.Hold();

    public static void ReleaseSoundMaking() => SynthesisThread.Release();

    /// <summary>Waits until every sound and the music are made and loaded; for tests and tools that need them at once.</summary>
    internal void WaitForSounds()
    {
        WaitUntilMade();
        Update();
    }

    /// <summary>Waits until every sound and the music are made, leaving them for the next <see cref="Update"/> to take; for tests.</summary>
    internal void WaitUntilMade()
    {
        foreach (var g in pending)
        {
            try { g.job!.Wait(); }
            catch (AggregateException) { /* reported when taken */ }
        }
        try { musicJob?.Wait(); }
        catch (AggregateException) { /* reported by TakeMusic */ }
    }

    /// <summary>The backend handles of a group's sounds (empty until they are made).</summary>
    internal IReadOnlyList<int> HandlesOf(string group) =>
        groups.TryGetValue(group, out var g) ? g.handles : Array.Empty<int>();

    void TakeMusic()
    {
        var job = musicJob!;
        musicJob = null;
        if (!job.IsCompletedSuccessfully)
        {
            Log.Exception(job.Exception?.InnerException ?? new OperationCanceledException(), "Making the music");
            return;
        }
        musicHandle = device.LoadSound(job.Result, musicRate);
        ApplyMusic();
    }

    /// <summary>Brings the backend's music in line with what is wanted: started, held for the mute, or stopped.</summary>
    void ApplyMusic()
    {
        if (!musicWanted || musicHandle < 0)
        {
            if (musicStarted) device.StopMusic();
            musicStarted = false;
            musicHeld = false;
            return;
        }
        if (!musicStarted)
        {
            // Muted or paused music starts when it is unmuted or resumed.
            if (paused || IsMusicMuted) return;
            device.StartMusic(musicHandle, 1f);
            musicStarted = true;
            musicHeld = false;
            return;
        }
        if (musicHeld != IsMusicMuted)
        {
            device.SetMusicPaused(IsMusicMuted);
            musicHeld = IsMusicMuted;
        }
    }
}
