/*
 * Checks the game's sounds by measuring their samples on a recording backend instead of playing
 * them. The constructor registers them and waits until they are ready; the tests then look up a
 * group's handles and read the samples and rate behind them. The effects are held to limits of
 * length, peak and loudness, and the music to a lower peak and a smooth loop.
 */
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;

namespace PrismSiege.Tests;

public sealed class GameSoundsTests
{
    /// <summary>
    /// The order matters: the groups are played in this order and the recorded list is compared
    /// with it.
    /// </summary>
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
        // The log is shared, so it is emptied here; otherwise entries from other tests would break
        // the check for an empty log.
        Log.Clear();
        audio = new AudioManager(backend);
        GameSounds.Register(audio);
        audio.WaitForSounds();
    }

    /// <summary>
    /// Root mean square, a measure of loudness over the whole sound, where a peak shows only its
    /// highest sample.
    /// </summary>
    static double Rms(float[] s) => Math.Sqrt(s.Average(x => (double)x * x));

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
        // Averages over a group's variants, so having more of them does not make a group count as
        // louder.
        double Loudness(string g) => audio.HandlesOf(g).Average(h => Rms(backend.sounds[h].samples));
        Assert.True(Loudness("enemy shot") < Loudness("player shot") * 0.7);

        backend.calls.Clear();
        audio.PlayMusic();
        // The backend notes a start as "start " and the handle, so cutting the prefix from "start
        // 12" leaves 12. The calls were cleared first, so exactly one is expected.
        int musicHandle = int.Parse(Assert.Single(backend.calls)["start ".Length..]);
        var (music, rate) = backend.sounds[musicHandle];
        Assert.InRange(music.Length / (float)rate, 4f, 30f);
        Assert.True(music.Max(MathF.Abs) <= 0.4f);
        // The loop joins up: its last sample leads smoothly into its first.
        Assert.True(MathF.Abs(music[^1] - music[0]) < 0.02f, "the loop has a seam");
    }
}
