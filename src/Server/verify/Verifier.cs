using System.Globalization;
using System.Security.Cryptography;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Replay;
using PrismSiege.Server.Storage;

namespace PrismSiege.Server.Verify;

/// <summary>
/// Plays an uploaded run again with the game's own code, headless, and says whether it comes to
/// exactly the result it claims. Nothing the file claims is trusted: the verdict's numbers are the
/// ones the playback reached. One verifier per process: the game's run lives in statics.
/// </summary>
public sealed class Verifier
{
    public const string UpdateMessage = "update the game to post scores";
    /// <summary>Real seconds a run may hold the pause card beyond its level's length.</summary>
    public const float PauseAllowanceSeconds = 600f;
    /// <summary>The longest endless run taken, in real seconds.</summary>
    public const float EndlessLimitSeconds = 3 * 3600f;
    /// <summary>The most frames a second of play may be cut into (a fast display).</summary>
    public const int MaxFramesPerSecond = 500;

    readonly BootConfig like;
    readonly GameContent content;
    public string version => Replays.gameVersion;

    public Verifier(string? contentDir = null)
    {
        like = new BootConfig
        {
            headless = true,
            contentDir = contentDir,
            placeholderSounds = true,
            gdprAnswer = false,
            urlOpener = OperatingSystem.IsWindows() ? "cmd.exe" : "true",
            logToConsole = false,
            seed = 1,
        };
        var run = GameBoot.Start(like);
        content = run.content;
        like.content = content;
        like.rewards = run.rewards;
    }

    /// <summary>Plays the run; never throws for anything the file holds.</summary>
    public Verdict Verify(byte[] bytes)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.Parse(bytes, "upload", Replays.gameVersion);
        }
        catch (ReplayException e)
        {
            return new Verdict { reason = e.otherVersion ? UpdateMessage : Short(e.Message) };
        }
        var verdict = new Verdict
        {
            level = file.level, endless = file.endless, assisted = file.assisted, claimedScore = file.result.score,
            playDigest = PlayDigest(file),
        };
        if (file.practice) return Refuse(verdict, "a practice run is not ranked");
        if (!file.endless && file.level >= content.levels.Length) return Refuse(verdict, "there is no level " + (file.level + 1));
        float limit = SecondsAllowed(file);
        double seconds = 0;
        foreach (var dt in file.frameTimes) seconds += dt;
        if (seconds > limit || file.frameCount > limit * MaxFramesPerSecond)
            return Refuse(verdict, "it is longer than a run of this level can be (" + seconds.ToString("0", CultureInfo.InvariantCulture) + " s, "
                + file.frameCount + " frames)");
        if (file.result.frames != file.frameCount) return Refuse(verdict, "its result is not at its last frame");

        ReplayResult? reached;
        try
        {
            var playback = RunSwitch.StartPlayback(file, like, controls: false);
            var host = GameBoot.current!.host!;
            for (int i = 0; i < file.frameCount + 2 && !playback.over; i++) host.Step();
            reached = playback.reached;
        }
        catch (ReplayException e)
        {
            return Refuse(verdict, Short(e.Message));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A file that drives the game somewhere it fails is refused; the next run boots afresh.
            return Refuse(verdict, "playing it again failed (" + e.GetType().Name + ")");
        }
        if (reached == null) return Refuse(verdict, "played again it comes to no result");
        if (!reached.SameAs(file.result))
            return Refuse(verdict, "played again it comes to another result: " + reached + "; it claims " + file.result);
        verdict.verified = true;
        verdict.score = reached.score;
        verdict.combo = reached.maxCombo;
        return verdict;
    }

    float SecondsAllowed(ReplayFile file)
    {
        if (file.endless) return EndlessLimitSeconds;
        float speed = file.speedPercent / 100f;
        return content.levels[file.level].seconds / speed + PauseAllowanceSeconds;
    }

    static Verdict Refuse(Verdict v, string reason)
    {
        v.verified = false;
        v.reason = reason;
        return v;
    }

    static string Short(string message) => message.Replace("The replay upload ", "the file ", StringComparison.Ordinal);

    /// <summary>What decides the run's play, without the date it was saved: the same play under another date is the same run.</summary>
    public static string PlayDigest(ReplayFile file)
    {
        var recorded = file.recordedUtc;
        file.recordedUtc = default;
        try
        {
            return Convert.ToHexString(SHA256.HashData(file.ToBytes()));
        }
        finally
        {
            file.recordedUtc = recorded;
        }
    }
}
