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
        Assert.False(good.assisted);

        // A run at 80 % speed is ranked, and marked.
        var slow = RunRecorder.Record(level: 4, seed: 78, speedPercent: 80);
        Assert.True(slow.assisted);
        var assisted = new Verifier().Verify(slow.ToBytes());
        Assert.True(assisted.verified, assisted.reason);
        Assert.True(assisted.assisted);
        // A practice run is never ranked.
        var practice = ReplayFile.Parse(bytes, "x", Replays.gameVersion);
        practice.practice = true;
        Assert.Contains("practice", verifier.Verify(practice.ToBytes()).reason);

        // Presses moved to a key that does nothing, a claimed score raised, a run of another version.
        var claimed = ReplayFile.Parse(bytes, "x", Replays.gameVersion);
        claimed.result.score += 1000;
        var older = ReplayFile.Parse(bytes, "x", Replays.gameVersion);
        older.version = "0.0.1";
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

public class DeterminismTests
{
    /// <summary>
    /// A run recorded by another process set up as unlike this one as this machine allows (no
    /// vector instructions, no tiered compilation, another culture) plays again here to exactly its
    /// result; and this process's run plays again there.
    /// </summary>
    [Fact]
    public void ARunRecordedUnderAnotherSetUpVerifiesHere()
    {
        string dir = Directory.CreateTempSubdirectory("determinism-").FullName;
        try
        {
            string path = Path.Combine(dir, "other.replay");
            var info = new System.Diagnostics.ProcessStartInfo(Tools.DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { ServerRig.ServerAssembly(), "bench", "--record", path, "--level", "7", "--seed", "4242" }) info.ArgumentList.Add(a);
            info.Environment["DOTNET_EnableHWIntrinsic"] = "0";
            info.Environment["DOTNET_TieredCompilation"] = "0";
            info.Environment["DOTNET_TieredPGO"] = "0";
            info.Environment["LANG"] = "tr_TR.UTF-8";
            info.Environment["LC_ALL"] = "tr_TR.UTF-8";
            using (var p = System.Diagnostics.Process.Start(info)!)
            {
                string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
                Assert.True(p.WaitForExit(120_000), "the recording did not end");
                Assert.True(p.ExitCode == 0, output);
            }
            var other = File.ReadAllBytes(path);
            var v = new Verifier().Verify(other);
            Assert.True(v.verified, v.reason);
            // The same level and seed recorded here comes to the same run, frame for frame.
            var here = RunRecorder.Record(6, 4242);
            var there = ReplayFile.Parse(other, "other", Replays.gameVersion);
            Assert.Equal(there.result.ToString(), here.result.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
