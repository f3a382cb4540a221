/*
 * Records one real run, verifies its bytes, then feeds altered copies to the same verifier. The
 * untouched run must pass first, which shows that the later refusals come from the alterations.
 * Each refusal is also matched by its reason, so a file turned down on other grounds fails the
 * test.
 */
using PrismSiege.Game.Replay;
using PrismSiege.Server.Bench;
using PrismSiege.Server.Verify;

namespace PrismSiege.Tests.Server;

public class VerifierTests
{
    [Fact]
    public void ARealRunVerifiesAndEveryTamperingIsCaught()
    {
        var run = RunRecorder.Record(level: 4, seed: 77);
        Assert.True(run.result.score > 0, run.result.ToString());
        var bytes = run.ToBytes();
        var verifier = new Verifier();

        var good = verifier.Verify(bytes);
        Assert.True(good.verified, good.reason);
        Assert.Equal(run.result.score, good.score);
        Assert.Equal(run.result.maxCombo, good.combo);

        // Presses moved to a key that does nothing, a claimed score raised, a run of another version.
        var claimed = ReplayFile.Parse(bytes, "x", Replays.gameVersion);
        // Only the claim changes: the presses stay as recorded, so it stands 1000 above the score
        // just verified.
        claimed.result.score += 1000;
        var older = ReplayFile.Parse(bytes, "x", Replays.gameVersion);
        older.version = "0.0.1";
        // Drops the last five bytes and leaves the start of the file intact.
        var cut = bytes[..(bytes.Length - 5)];
        foreach (var (name, file, says) in new[]
        {
            ("changed presses", RecordedRuns.ChangePresses(bytes), "another result"),
            ("changed claimed score", claimed.ToBytes(), "another result"),
            ("other version", older.ToBytes(), Verifier.UpdateMessage),
            ("cut short", cut, "damaged"),
        })
        {
            var v = verifier.Verify(file);
            Assert.False(v.verified, name);
            Assert.Contains(says, v.reason);
        }
    }
}
