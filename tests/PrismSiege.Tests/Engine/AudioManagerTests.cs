/*
 * Runs an AudioManager against a backend that only writes down what it is told, so a test can
 * compare the calls that reached the backend with the manager's own record, playedGroups. The
 * usual path is to register recipes, call WaitForSounds so that background synthesis is finished,
 * trigger plays or music, then read the lists. Log and Rand are static and shared with the code
 * under test, so the constructor resets them before each test.
 */
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;

namespace PrismSiege.Tests;

/// <summary>A backend that keeps every sound and every call, for looking at what the manager did.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>
    /// The position in this list is the handle given out by LoadSound, so sounds[0] is whatever was
    /// loaded first.
    /// </summary>
    public readonly List<(float[] samples, int rate)> sounds = new();
    public readonly List<(int handle, float volume, float pitch)> plays = new();
    /// <summary>
    /// Holds music and pause calls in the order they came. Effects go to plays instead, so a test
    /// can compare this whole list without effects mixed in.
    /// </summary>
    public readonly List<string> calls = new();

    public bool available => true;

    public int LoadSound(float[] monoSamples, int sampleRate)
    {
        sounds.Add((monoSamples, sampleRate));
        return sounds.Count - 1;
    }

    public void Play(int handle, float volume, float pitch) => plays.Add((handle, volume, pitch));
    public void StartMusic(int handle, float volume) => calls.Add("start " + handle);
    public void StopMusic() => calls.Add("stop");
    /// <summary>
    /// Two different words for the two values let a test tell muting from unmuting, and both from
    /// "pause all" and "resume all".
    /// </summary>
    public void SetMusicPaused(bool paused) => calls.Add(paused ? "hold" : "release");
    public void PauseAll() => calls.Add("pause all");
    public void ResumeAll() => calls.Add("resume all");
    public int updates;
    public void Update() => updates++;
}

public sealed class AudioManagerTests
{
    readonly RecordingAudioBackend backend = new();
    readonly AudioManager audio;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with an empty log,
    /// the same random seed and a manager that has nothing registered.
    /// </summary>
    public AudioManagerTests()
    {
        Log.console = false;
        Log.Clear();
        Rand.Seed(11);
        audio = new AudioManager(backend);
    }

    /// <summary>
    /// One short layer is enough, as these tests look at handles and pitches and not at the
    /// samples. With pitchVariation left at 0 the recipe asks for no change of pitch.
    /// </summary>
    static SoundRecipe Tone(float frequency, float pitchVariation = 0f) =>
        new(new SoundLayer { frequency = frequency, length = 0.05f }) { pitchVariation = pitchVariation };

    static MusicRecipe Loop() =>
        new(new MusicTrack(new SoundLayer { envelope = Envelope.Pad(0.01f, 0.05f) }, "A3 - C4 - E4 - C4 -")) { tempo = 240f };

    [Fact]
    public void EachPlayPicksOneVariantOfTheGroup()
    {
        audio.RegisterGroup("zap", Tone(400f, 0.05f), Tone(500f, 0.05f), Tone(600f, 0.05f));
        // A second group gives the backend a handle that does not belong to "zap", so a play that
        // picked from all sounds would fail the Contains check below.
        audio.RegisterGroup("other", Tone(900f));
        audio.WaitForSounds();
        var zap = audio.HandlesOf("zap");
        Assert.Equal(3, zap.Count);

        for (int i = 0; i < 300; i++) audio.PlaySfx("zap");
        Assert.Equal(300, backend.plays.Count);
        Assert.All(backend.plays, p =>
        {
            Assert.Contains(p.handle, zap);
            // A pitchVariation of 0.05 allows 1 - 0.05 to 1 + 0.05.
            Assert.InRange(p.pitch, 0.95f, 1.05f);
        });
        foreach (int h in zap) Assert.Contains(backend.plays, p => p.handle == h); // every variant comes up
        Assert.True(backend.plays.Select(p => p.pitch).Distinct().Count() > 10, "the pitch does not vary");
        Assert.Equal(300, audio.playedGroups.Count);
        Assert.All(audio.playedGroups, g => Assert.Equal("zap", g));
    }

    [Fact]
    public void MutedOrPausedEffectsAreNeitherPlayedNorRecorded()
    {
        // Four plays are asked for: one muted, one unmuted, one paused and one resumed. Only the
        // second and the fourth may reach the backend and the record.
        audio.RegisterGroup("zap", Tone(400f));
        audio.WaitForSounds();

        audio.ToggleSfxMute();
        Assert.True(audio.IsSfxMuted);
        audio.PlaySfx("zap");
        audio.ToggleSfxMute();
        Assert.False(audio.IsSfxMuted);
        audio.PlaySfx("zap");

        audio.PauseAll();
        audio.PlaySfx("zap");
        audio.ResumeAll();
        audio.PlaySfx("zap");

        Assert.Equal(2, backend.plays.Count);
        Assert.Equal(new[] { "zap", "zap" }, audio.playedGroups);
    }

    [Fact]
    public void MutingDoesNotChangeTheGamesRandomSequence()
    {
        // Two variants, so that there is a real choice to make on each play.
        audio.RegisterGroup("zap", Tone(400f), Tone(500f));
        audio.WaitForSounds();

        // Both rounds start from the same seed and make ten plays, the first heard and the second
        // muted. The next Rand.value is equal only if both rounds drew equally often from the
        // game's sequence, or not at all.
        Rand.Seed(99);
        for (int i = 0; i < 10; i++) audio.PlaySfx("zap");
        float heard = Rand.value;

        audio.ToggleSfxMute();
        Rand.Seed(99);
        for (int i = 0; i < 10; i++) audio.PlaySfx("zap");
        float muted = Rand.value;

        Assert.Equal(heard, muted);
    }

    [Fact]
    public void AnUnknownGroupIsReportedOncePerName()
    {
        for (int i = 0; i < 5; i++) audio.PlaySfx("missing");
        audio.PlaySfx("also missing");
        audio.PlaySfx("also missing");
        audio.PlaySfx(null!);

        Assert.Empty(backend.plays);
        Assert.Empty(audio.playedGroups);
        // One warning each for "missing", "also missing" and null, although eight plays were asked
        // for.
        Assert.Equal(3, Log.Entries.Count(e => e.level == LogLevel.Warning));
        // The quotes belong to the search: without them "missing" would also match the message
        // about "also missing".
        Assert.Equal(1, Log.Count("\"missing\""));
        Assert.Equal(1, Log.Count("\"also missing\""));
    }

    [Fact]
    public void APlayBeforeTheSoundIsMadeIsRecordedAndTheGroupPlaysOnceReady()
    {
        audio.RegisterGroup("zap", Tone(400f));
        audio.PlaySfx("zap"); // may come before the synthesis thread is done: unheard, but recorded
        audio.WaitForSounds();
        audio.PlaySfx("zap");
        Assert.Equal(new[] { "zap", "zap" }, audio.playedGroups);
        // Checks for at least one play and not for a number, because the first play reaches the
        // backend only if synthesis happened to be done by then.
        Assert.Contains(backend.plays, p => p.handle == audio.HandlesOf("zap")[0]);
    }

    [Fact]
    public void TheRecordKeepsTheLastThousandPlays()
    {
        audio.RegisterGroup("a", Tone(400f));
        audio.RegisterGroup("b", Tone(500f));
        audio.WaitForSounds();
        for (int i = 0; i < 1500; i++) audio.PlaySfx(i % 3 == 0 ? "a" : "b");

        Assert.Equal(1000, audio.playedGroups.Count);
        // Of 1500 plays the first 500 have dropped out, so entry i is play i + 500. Entry 0 is
        // play 500, and 500 % 3 is 2, so "b"; entry 1 is play 501, which divides by 3, so "a".
        for (int i = 0; i < 1000; i++)
            Assert.Equal((i + 500) % 3 == 0 ? "a" : "b", audio.playedGroups[i]);
        // ToList copies the record, and the copy must have the same length as Count and the
        // indexer gave above.
        Assert.Equal(1000, audio.playedGroups.ToList().Count);

        audio.ClearRecord();
        Assert.Empty(audio.playedGroups);
        // One play after clearing must land at the start of the record, with nothing left from
        // before.
        audio.PlaySfx("a");
        Assert.Equal(new[] { "a" }, audio.playedGroups);
    }

    [Fact]
    public void MusicFollowsPlayStopMuteAndPause()
    {
        // The loop is the only sound registered here, so its handle is 0 and the backend hears
        // "start 0".
        audio.RegisterMusic(Loop());
        audio.WaitForSounds();
        Assert.True(audio.musicReady);
        Assert.Empty(backend.calls); // made, but nobody asked for it yet

        audio.PlayMusic();
        audio.PlayMusic(); // already playing: not restarted
        Assert.Equal(new[] { "start 0" }, backend.calls);

        // Muting holds the running music and unmuting releases it; neither stops it nor starts it
        // again.
        audio.ToggleMusicMute();
        Assert.True(audio.IsMusicMuted);
        audio.ToggleMusicMute();
        Assert.Equal(new[] { "start 0", "hold", "release" }, backend.calls);

        // The second call must not reach the backend: the list below has a single "pause all".
        audio.PauseAll();
        audio.PauseAll();
        Assert.True(audio.paused);
        audio.ResumeAll();
        audio.ResumeAll(); // a second resume does nothing
        Assert.False(audio.paused);
        audio.StopMusic();
        Assert.Equal(new[] { "start 0", "hold", "release", "pause all", "resume all", "stop" }, backend.calls);
        Assert.True(backend.sounds[0].samples.Length > 0);
    }

    [Fact]
    public void MusicAskedForWhileMutedPausedOrUnmadeStartsWhenItCan()
    {
        // Nothing is playing yet, so muting sends no "hold"; the manager only has to remember both
        // the mute and the wish for music.
        audio.ToggleMusicMute();
        audio.PlayMusic();
        audio.RegisterMusic(Loop());
        audio.WaitForSounds();
        Assert.Empty(backend.calls); // muted: not started

        audio.PauseAll();
        audio.ToggleMusicMute(); // unmuted while paused: still waits
        Assert.Equal(new[] { "pause all" }, backend.calls);
        Assert.False(audio.musicStartedInBackend);

        audio.ResumeAll();
        // The order matters: the backend is resumed before the music is started in it.
        Assert.Equal(new[] { "pause all", "resume all", "start 0" }, backend.calls);
        Assert.True(audio.musicStartedInBackend);
    }

    [Fact]
    public void AGroupWithoutSoundsIsReportedAndStaysSilent()
    {
        // No recipes are given, so the name is known but there is nothing to choose from. The play
        // must end in a log entry with the name and not in an exception.
        audio.RegisterGroup("empty");
        audio.PlaySfx("empty");
        Assert.Empty(backend.plays);
        Assert.True(Log.Contains("\"empty\""));
    }

    [Fact]
    public void TheSilentBackendTakesEverything()
    {
        // A second manager beside the one from the constructor. It writes to the same static Log,
        // which the constructor emptied, so the last check covers this whole sequence.
        var silent = new AudioManager(new SilentAudioBackend());
        silent.RegisterGroup("zap", Tone(400f));
        silent.RegisterMusic(Loop());
        silent.WaitForSounds();
        silent.PlayMusic();
        silent.PlaySfx("zap");
        silent.PauseAll();
        silent.ResumeAll();
        silent.Update();
        Assert.False(silent.backend.available);
        // The play is recorded even though the backend says it is not available, so the record
        // does not depend on real sound output.
        Assert.Equal(new[] { "zap" }, silent.playedGroups);
        Assert.Empty(Log.Entries);
    }
}
