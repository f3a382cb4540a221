using System.Runtime.InteropServices;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using Raylib_cs;

namespace PrismSiege.Desktop;

/// <summary>
/// Sound through Raylib. The device is opened, and checked, before any sound is loaded: with no
/// device Raylib hands back invalid sounds, so then the backend stays silent and says so once.
/// Each effect gets a few aliases (voices sharing its samples) so it can overlap itself; the
/// music is a WAV built in memory and streamed, looping without a seam.
/// A native call that fails turns the sound off for good, with one message, instead of
/// stopping the game.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    sealed class Slot
    {
        public Sound[] voices = Array.Empty<Sound>();
        public int next;
        public short[]? pcm;
        public int rate;
    }

    readonly List<Slot> slots = new();
    readonly List<Sound> heldVoices = new();
    readonly int voicesPerSound;
    bool ready;
    bool disposed;
    bool warnedInvalidSound;

    Music music;
    bool musicLoaded;
    void* musicData;
    int musicSoundSlot = -1; // when the stream cannot be made, the music plays as a sound restarted at its end
    bool musicHeldByGame, allHeld;

    public RaylibAudioBackend(int voicesPerSound = 4)
    {
        this.voicesPerSound = Math.Clamp(voicesPerSound, 1, 16);
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            Log.Warning("No audio device: the game runs silently (" + e.GetType().Name + ": " + e.Message + ").");
            ready = false;
            return;
        }
        if (!ready) Log.Warning("No audio device: the game runs silently.");
    }

    public bool available => ready && !disposed;

    public int LoadSound(float[] monoSamples, int sampleRate)
    {
        int handle = slots.Count;
        var slot = new Slot();
        slots.Add(slot);
        if (!available || monoSamples == null || monoSamples.Length == 0) return handle;
        try
        {
            slot.rate = Math.Clamp(sampleRate, 8000, 96000);
            slot.pcm = ToPcm16(monoSamples);
            Sound source;
            fixed (short* data = slot.pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)slot.pcm.Length,
                    SampleRate = (uint)slot.rate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                // Raylib copies the samples into the sound, so the array need not outlive the call.
                source = Raylib.LoadSoundFromWave(wave);
            }
            if (!Raylib.IsSoundValid(source))
            {
                if (!warnedInvalidSound) Log.Warning("A sound could not be loaded by the audio device; it stays silent.");
                warnedInvalidSound = true;
                return handle;
            }
            var voices = new List<Sound> { source };
            for (int i = 1; i < voicesPerSound; i++)
            {
                var alias = Raylib.LoadSoundAlias(source);
                if (Raylib.IsSoundValid(alias)) voices.Add(alias);
            }
            slot.voices = voices.ToArray();
        }
        catch (Exception e)
        {
            Fail(e);
        }
        return handle;
    }

    public void Play(int handle, float volume, float pitch)
    {
        if (!available || (uint)handle >= (uint)slots.Count) return;
        var slot = slots[handle];
        int count = slot.voices.Length;
        if (count == 0 || handle == musicSoundSlot) return;
        try
        {
            // A free voice if there is one, else the one that started longest ago.
            int chosen = slot.next;
            for (int i = 0; i < count; i++)
            {
                int index = (slot.next + i) % count;
                if (!Raylib.IsSoundPlaying(slot.voices[index])) { chosen = index; break; }
            }
            slot.next = (chosen + 1) % count;
            var voice = slot.voices[chosen];
            Raylib.SetSoundVolume(voice, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f);
            Raylib.SetSoundPitch(voice, float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f);
            Raylib.PlaySound(voice);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void StartMusic(int handle, float volume)
    {
        StopMusic();
        if (!available || (uint)handle >= (uint)slots.Count) return;
        var slot = slots[handle];
        if (slot.pcm == null) return;
        musicHeldByGame = false;
        float level = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        try
        {
            byte[] wav = WavFile(slot.pcm, slot.rate);
            // The stream reads the WAV from this memory for as long as it plays, so it must not
            // be managed memory (pinned only during the call); it is freed with the stream.
            musicData = NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(musicData, wav.Length));
            fixed (byte* type = ".wav\0"u8)
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)musicData, wav.Length);
            if (Raylib.IsMusicValid(music))
            {
                musicLoaded = true;
                music.Looping = true;
                Raylib.SetMusicVolume(music, level);
                Raylib.PlayMusicStream(music);
            }
            else
            {
                FreeMusicData();
                if (slot.voices.Length == 0) return;
                musicSoundSlot = handle;
                Raylib.SetSoundVolume(slot.voices[0], level);
                Raylib.SetSoundPitch(slot.voices[0], 1f);
                Raylib.PlaySound(slot.voices[0]);
            }
            ApplyMusicHold();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void StopMusic()
    {
        try
        {
            if (musicLoaded && ready)
            {
                Raylib.StopMusicStream(music);
                Raylib.UnloadMusicStream(music);
            }
            if (musicSoundSlot >= 0 && ready && slots[musicSoundSlot].voices.Length > 0)
                Raylib.StopSound(slots[musicSoundSlot].voices[0]);
        }
        catch (Exception e)
        {
            Fail(e);
        }
        musicLoaded = false;
        music = default;
        musicSoundSlot = -1;
        FreeMusicData();
    }

    public void SetMusicPaused(bool paused)
    {
        musicHeldByGame = paused;
        ApplyMusicHold();
    }

    public void PauseAll()
    {
        if (allHeld) return;
        allHeld = true;
        if (!available) return;
        try
        {
            heldVoices.Clear();
            for (int s = 0; s < slots.Count; s++)
            {
                if (s == musicSoundSlot) continue;
                foreach (var voice in slots[s].voices)
                {
                    if (!Raylib.IsSoundPlaying(voice)) continue;
                    Raylib.PauseSound(voice);
                    heldVoices.Add(voice);
                }
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
        ApplyMusicHold();
    }

    public void ResumeAll()
    {
        if (!allHeld) return;
        allHeld = false;
        if (!available) return;
        try
        {
            foreach (var voice in heldVoices) Raylib.ResumeSound(voice);
            heldVoices.Clear();
        }
        catch (Exception e)
        {
            Fail(e);
        }
        ApplyMusicHold();
    }

    public void Update()
    {
        if (!available) return;
        try
        {
            bool held = musicHeldByGame || allHeld;
            if (musicLoaded)
            {
                Raylib.UpdateMusicStream(music);
                // Looping is the stream's job; should it stop at the end anyway, start it again.
                if (!held && !Raylib.IsMusicStreamPlaying(music)) Raylib.PlayMusicStream(music);
            }
            else if (musicSoundSlot >= 0 && !held)
            {
                var voice = slots[musicSoundSlot].voices[0];
                if (!Raylib.IsSoundPlaying(voice)) Raylib.PlaySound(voice);
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        StopMusic();
        if (ready)
        {
            try
            {
                foreach (var slot in slots)
                {
                    // Aliases first: they borrow the first voice's samples.
                    for (int i = slot.voices.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(slot.voices[i]);
                    if (slot.voices.Length > 0) Raylib.UnloadSound(slot.voices[0]);
                    slot.voices = Array.Empty<Sound>();
                }
                Raylib.CloseAudioDevice();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Closing the audio device");
            }
        }
        disposed = true;
        ready = false;
    }

    void ApplyMusicHold()
    {
        if (!available) return;
        bool held = musicHeldByGame || allHeld;
        try
        {
            if (musicLoaded)
            {
                if (held) Raylib.PauseMusicStream(music);
                else Raylib.ResumeMusicStream(music);
            }
            else if (musicSoundSlot >= 0)
            {
                var voice = slots[musicSoundSlot].voices[0];
                if (held) Raylib.PauseSound(voice);
                else Raylib.ResumeSound(voice);
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    void FreeMusicData()
    {
        if (musicData == null) return;
        NativeMemory.Free(musicData);
        musicData = null;
    }

    void Fail(Exception e)
    {
        if (!ready) return;
        ready = false;
        Log.Exception(e, "The audio device failed; the game goes on silently");
    }

    static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s)) s = 0f;
            pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
        }
        return pcm;
    }

    /// <summary>A mono 16-bit PCM WAV file.</summary>
    internal static byte[] WavFile(short[] pcm, int rate)
    {
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BitConverterLE(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BitConverterLE(span[16..], 16);
        BitConverterLE16(span[20..], 1);        // PCM
        BitConverterLE16(span[22..], 1);        // mono
        BitConverterLE(span[24..], rate);
        BitConverterLE(span[28..], rate * 2);   // bytes per second
        BitConverterLE16(span[32..], 2);        // bytes per frame
        BitConverterLE16(span[34..], 16);       // bits per sample
        "data"u8.CopyTo(span[36..]);
        BitConverterLE(span[40..], dataBytes);
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(span[44..]);
        if (!BitConverter.IsLittleEndian)
            for (int i = 44; i + 1 < bytes.Length; i += 2) (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
        return bytes;
    }

    static void BitConverterLE(Span<byte> at, int value) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(at, value);
    static void BitConverterLE16(Span<byte> at, short value) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(at, value);
}
