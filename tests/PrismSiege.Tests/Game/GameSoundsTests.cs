using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;

namespace PrismSiege.Tests;

public sealed class GameSoundsTests
{
    static readonly string[] groups =
    {
        "player shot", "enemy shot", "basic click", "success", "buy", "on_dmg", "mistake",
        "disable_skill", "clear_skill", "slow_skill",
    };

    readonly RecordingAudioBackend backend = new();
    readonly AudioManager audio;

    public GameSoundsTests()
    {
        Log.console = false;
        Log.Clear();
        audio = new AudioManager(backend);
        GameSounds.Register(audio);
        audio.WaitForSounds();
    }

    static double Rms(float[] s) => Math.Sqrt(s.Average(x => (double)x * x));

    /// <summary>The share of a sound's energy below <paramref name="hz"/>, from its spectrum (the bins up to there, both sides).</summary>
    static double ShareBelow(float[] s, int rate, double hz)
    {
        double total = 0;
        foreach (var x in s) total += (double)x * x;
        int n = s.Length, bins = (int)(hz * n / rate);
        double low = 0;
        for (int k = 0; k <= bins; k++)
        {
            double re = 0, im = 0, w = -2 * Math.PI * k / n;
            for (int i = 0; i < n; i++) { re += s[i] * Math.Cos(w * i); im += s[i] * Math.Sin(w * i); }
            // Parseval: a bin's energy is |X|^2 / n; every bin but the zeroth has its mirror.
            low += (k == 0 ? 1 : 2) * (re * re + im * im) / n;
        }
        return low / total;
    }

    /// <summary>
    /// A pulse wave narrower than a half has an offset a speaker cannot play; it would sit in the
    /// whole mix as a DC and a thump below hearing. Every effect and the music keep it out.
    /// </summary>
    [Fact]
    public void NoSoundCarriesAnOffsetOrItsEnergyBelowFortyHertz()
    {
        foreach (var (group, variants) in GameSounds.Effects())
            foreach (var recipe in variants)
            {
                var s = SoundSynth.Render(recipe);
                double mean = s.Average(x => (double)x);
                Assert.True(Math.Abs(mean) < 0.003, group + ": offset " + mean.ToString("0.0000"));
                double share = ShareBelow(s, recipe.sampleRate, 40);
                Assert.True(share < 0.05, group + ": " + (share * 100).ToString("0.0") + " % of its energy below 40 Hz");
            }
    }

    [Fact]
    public void EveryGroupTheGamePlaysIsRegistered()
    {
        foreach (var g in groups) audio.PlaySfx(g);
        Assert.Equal(groups, audio.playedGroups);
        Assert.Equal(groups.Length, backend.plays.Count);
        Assert.Empty(Log.Entries);
        Assert.True(audio.HandlesOf("player shot").Count >= 2, "the player's shot needs variants");
        Assert.True(audio.musicReady);
    }

    [Fact]
    public void EveryEffectIsShortCleanAndWithinLevel()
    {
        foreach (var g in groups)
        {
            foreach (int handle in audio.HandlesOf(g))
            {
                var (s, rate) = backend.sounds[handle];
                float seconds = s.Length / (float)rate;
                Assert.True(seconds is > 0.02f and < 1.5f, $"{g}: {seconds} s");
                Assert.True(s.Max(MathF.Abs) <= 0.7f, g + " is too loud");
                Assert.True(Rms(s) > 0.01, g + " is nearly silent");
                // Starts and stops at rest: no click at either end.
                Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, g + " clicks");
            }
        }
    }

    [Fact]
    public void TheEnemysShotSitsBelowThePlayersAndTheMusicUnderEverything()
    {
        double Loudness(string g) => audio.HandlesOf(g).Average(h => Rms(backend.sounds[h].samples));
        Assert.True(Loudness("enemy shot") < Loudness("player shot") * 0.7);

        backend.calls.Clear();
        audio.PlayMusic();
        int musicHandle = int.Parse(Assert.Single(backend.calls)["start ".Length..]);
        var (music, rate) = backend.sounds[musicHandle];
        Assert.InRange(music.Length / (float)rate, 4f, 30f);
        Assert.True(music.Max(MathF.Abs) <= 0.4f);
        // The loop joins up: its last sample leads smoothly into its first.
        Assert.True(MathF.Abs(music[^1] - music[0]) < 0.02f, "the loop has a seam");
    }

    [Fact]
    public void HitsInALevelClimbInPitchWithTheComboAndAMissStartsAgainAtTheBottom()
    {
        var device = new RecordingAudioBackend();
        var quiet = new AudioManager(device);
        GameSounds.RegisterSilent(quiet); // no pitch variation of their own: only the combo's shows
        quiet.WaitForSounds();
        LevelRig.Start(LevelRig.Content(new[] { LevelRig.Level(1) }), quietEnemies: true, boot: c => c.audio = quiet);
        var shot = quiet.HandlesOf(Global.sfxPlayerShotGroup);
        for (int i = 0; i < 13; i++) LevelRig.Place(0, MyColor.Red, -1f + i * 0.1f);
        for (int i = 0; i < 12; i++) LevelRig.Gc.processPlayerInput(MyColor.Red);
        var pitches = device.plays.Where(p => shot.Contains(p.handle)).Select(p => p.pitch).ToList();
        Assert.Equal(12, pitches.Count);
        for (int i = 1; i < pitches.Count; i++) Assert.True(pitches[i] >= pitches[i - 1], "the pitch never falls while the combo grows");
        Assert.Equal(1f, pitches[0], 3);
        Assert.Equal(2f, pitches[^1], 3);

        LevelRig.Gc.processPlayerInput(MyColor.Blue); // a wrong press resets the combo
        LevelRig.Gc.processPlayerInput(MyColor.Red);
        Assert.Equal(1f, device.plays.Last(p => shot.Contains(p.handle)).pitch, 3);
    }
}
