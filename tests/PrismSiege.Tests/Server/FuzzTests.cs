/*
 * Turns one good recorded run into a stream of damaged copies and feeds them to the replay reader,
 * the verifier and a running server. Hostile makes the copies lazily, from fixed cases and then
 * from a seeded generator, using Patch for single integers, WithHeader for the JSON and Seal to
 * recompute the checksum. The first test calls ReplayFile.Parse and Verifier.Verify directly; the
 * second uploads the files, adds malformed requests, then collects the verdict for each accepted
 * upload. A verified copy must carry the score of the good run.
 */
using System.Buffers.Binary;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using PrismSiege.Game.Replay;
using PrismSiege.Server.Verify;

namespace PrismSiege.Tests.Server;

/// <summary>
/// Damaged, truncated, huge and hostile replays, many of them sealed with a right checksum so that
/// they get past it into the reader and the playback: every one is refused with a reason or plays
/// to a verdict, none throws anything else, none is ranked unless it is the run it claims to be.
/// </summary>
public class FuzzTests
{
    /// <summary>
    /// The last 16 bytes of a file hold the first 16 of the SHA-256 over everything before them.
    /// </summary>
    const int ChecksumBytes = 16;

    /// <summary>The file with a right checksum over whatever it now holds.</summary>
    static byte[] Seal(byte[] bytes)
    {
        // Too short to hold a checksum: the same array comes back unsealed. Longer input is
        // cloned, so the caller's bytes stay as they were.
        if (bytes.Length < ChecksumBytes) return bytes;
        var copy = (byte[])bytes.Clone();
        var sum = SHA256.HashData(copy.AsSpan(0, copy.Length - ChecksumBytes));
        sum.AsSpan(0, ChecksumBytes).CopyTo(copy.AsSpan(copy.Length - ChecksumBytes));
        return copy;
    }

    /// <summary>
    /// Rebuilds the file around a changed header. Bytes 0 to 7 are kept, the header's byte length
    /// stands little-endian at 8, its UTF-8 text starts at 12 and the frame data follows. The
    /// length must match the new text, or that data would be read from the wrong place.
    /// </summary>
    static byte[] WithHeader(byte[] good, Func<string, string> change)
    {
        int length = BinaryPrimitives.ReadInt32LittleEndian(good.AsSpan(8));
        string header = Encoding.UTF8.GetString(good, 12, length);
        var h = Encoding.UTF8.GetBytes(change(header));
        var rest = good.AsSpan(12 + length).ToArray();
        var file = new byte[12 + h.Length + rest.Length];
        good.AsSpan(0, 8).CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), h.Length);
        h.CopyTo(file, 12);
        rest.CopyTo(file, 12 + h.Length);
        return Seal(file);
    }

    /// <summary>Hostile files: the run's own bytes changed in every way a reader must survive.</summary>
    static IEnumerable<(string name, byte[] bytes)> Hostile(byte[] good, int count, int seed)
    {
        // The seed fixes the whole sequence, so a failing name points to the same bytes on the
        // next run; an added or moved call to rng changes the later cases.
        var rng = new Random(seed);
        yield return ("empty", Array.Empty<byte>());
        yield return ("magic only", Encoding.ASCII.GetBytes("PRISMRPL"));
        yield return ("huge header length", Seal(Patch(good, 8, int.MaxValue)));
        yield return ("negative header length", Seal(Patch(good, 8, -5)));
        int headerLength = BinaryPrimitives.ReadInt32LittleEndian(good.AsSpan(8));
        int framesAt = 12 + headerLength;
        yield return ("a billion frames", Seal(Patch(good, framesAt, 1_000_000_000)));
        yield return ("negative events", Seal(Patch(good, framesAt + 4, -1)));
        yield return ("deep JSON header", WithHeader(good, h => new string('[', 5000) + new string(']', 5000)));
        yield return ("header of another shape", WithHeader(good, _ => "{\"format\": 1, \"version\": 7}"));
        // The first Replace puts 99999 before the old number and the second drops a 4 that
        // follows: level 4 becomes 999994 and then 99999, level 12 becomes 9999912. If the text is
        // not found, the header stays as it was.
        yield return ("level far away", WithHeader(good, h => h.Replace("\"level\":", "\"level\":99999", StringComparison.Ordinal).Replace("99999" + "4", "99999", StringComparison.Ordinal)));
        yield return ("speed of nothing", WithHeader(good, h => h.Replace("\"speedPercent\":100", "\"speedPercent\":0", StringComparison.Ordinal)));
        yield return ("progress not a store", WithHeader(good, h => System.Text.RegularExpressions.Regex.Replace(h, "\"progress\":\"[^\"]*\"", "\"progress\":\"AAAA\"")));
        for (int i = 0; i < count; i++)
        {
            var b = (byte[])good.Clone();
            switch (rng.Next(5))
            {
                case 0:
                    // XOR with 1 to 255 changes the byte at each hit, though two hits on one place
                    // can cancel out. The checksum is not renewed and may itself be hit.
                    for (int k = rng.Next(1, 8); k > 0; k--) b[rng.Next(b.Length)] ^= (byte)rng.Next(1, 256);
                    yield return ("bytes changed " + i, b);
                    break;
                case 1:
                    for (int k = rng.Next(1, 8); k > 0; k--) b[rng.Next(8, b.Length - ChecksumBytes)] ^= (byte)rng.Next(1, 256);
                    yield return ("bytes changed and sealed " + i, Seal(b));
                    break;
                case 2:
                    yield return ("cut at " + i, b[..rng.Next(b.Length)]);
                    break;
                case 3:
                    // Frame lengths and events of the tape rewritten, sealed.
                    for (int k = rng.Next(1, 30); k > 0; k--)
                    {
                        // Starts after the two counts; the upper bound is exclusive and leaves 4
                        // bytes for the integer, so it cannot run into the checksum.
                        int at = rng.Next(framesAt + 8, b.Length - ChecksumBytes - 4);
                        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), rng.Next());
                    }
                    yield return ("tape rewritten " + i, Seal(b));
                    break;
                default:
                    // Adds 1 to 4095 random bytes. The old checksum becomes ordinary content and
                    // Seal writes a new one over the last 16 bytes, reaching into old bytes when
                    // fewer were added.
                    var longer = new byte[b.Length + rng.Next(1, 4096)];
                    b.CopyTo(longer, 0);
                    rng.NextBytes(longer.AsSpan(b.Length));
                    yield return ("longer " + i, Seal(longer));
                    break;
            }
        }
    }

    static byte[] Patch(byte[] bytes, int at, int value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    [Fact]
    public void TheReaderAndTheVerifierRefuseHostileFilesWithAReason()
    {
        var good = RecordedRuns.Bytes(0);
        var run = RecordedRuns.All[0];
        var verifier = new Verifier();
        int refusedByReader = 0, played = 0;
        foreach (var (name, bytes) in Hostile(good, 120, seed: 30))
        {
            try
            {
                // A file that parses is counted nowhere; an exception other than ReplayException
                // escapes and fails the test.
                ReplayFile.Parse(bytes, "fuzz", Replays.gameVersion);
            }
            catch (ReplayException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message), name);
                refusedByReader++;
            }
            // Whatever the reader does, the verifier answers with a verdict and never throws.
            var v = verifier.Verify(bytes);
            if (v.verified)
            {
                // A changed file can only be ranked as exactly the run it claims.
                Assert.Equal(run.result.score, v.score);
                played++;
            }
            else Assert.False(string.IsNullOrWhiteSpace(v.reason), name);
        }
        // Of 131 files, 11 fixed and 120 random, more than 40 must fail in the reader and fewer
        // than 20 may verify, so a generator that stopped doing damage would be noticed.
        Assert.True(refusedByReader > 40, "only " + refusedByReader + " files were refused by the reader");
        Assert.True(played < 20, played + " changed files were ranked");
    }

    [Fact]
    public async Task TheUploadEndpointAnswersHostileRequestsWithoutAFiveHundredAndItsWorkerLives()
    {
        // With one worker, a file that stops it holds up the verdicts of those behind it. The rate
        // limits are raised because a 429 is not among the upload answers accepted below.
        using var rig = new ServerRig(pg: false).Start(workers: 1, "--rate-per-address", "100000", "--rate-per-player", "100000", "--max-replay-bytes", "1048576");
        var p = await rig.PlayerAsync("Fuzz Player");
        var good = RecordedRuns.Bytes(0);
        var rng = new Random(4);
        var ids = new List<string>();
        foreach (var (name, bytes) in Hostile(good, 40, seed: 31))
        {
            string id = Guid.NewGuid().ToString("N");
            var (status, body) = await rig.UploadAsync(p, id, bytes);
            Assert.True(status is 202 or 400 or 413, name + ": " + status + " " + body);
            if (status == 202) ids.Add(id);
        }
        // Hostile requests around the replay: ids, headers, methods, bodies.
        string[] paths = { "api/runs/" + new string('a', 65), "api/runs/..%2F..%2Fetc", "api/runs/%00%00%00%00%00%00%00%00", "api/boards/level-99999999999", "api/boards/%FF" };
        foreach (var path in paths)
        {
            var r = await rig.SendAsync(rig.As(p, HttpMethod.Get, path));
            Assert.True(r.status is >= 400 and < 500, path + ": " + r.status);
        }
        foreach (var auth in new[] { "Bearer", "Bearer .", "Bearer ZZ." + p.secret, "Bearer " + p.id + ".", "Basic " + Convert.ToBase64String(new byte[300]), "Bearer " + new string('a', 500) + ".x" })
        {
            var m = new HttpRequestMessage(HttpMethod.Get, "api/players/me");
            // The validating Add would throw on malformed values before anything was sent.
            m.Headers.TryAddWithoutValidation("Authorization", auth);
            Assert.Equal(401, (await rig.SendAsync(m)).status);
        }
        var junk = new byte[2048];
        for (int i = 0; i < 20; i++)
        {
            rng.NextBytes(junk);
            var m = new HttpRequestMessage(HttpMethod.Post, "api/players") { Content = new ByteArrayContent(junk) };
            m.Content.Headers.ContentType = new MediaTypeHeaderValue(i % 2 == 0 ? "application/json" : "text/plain");
            var r = await rig.SendAsync(m);
            Assert.True(r.status is 400 or 429, "junk sign-up: " + r.status);
        }
        // Every accepted hostile run gets its verdict from the same worker, none is ranked but as the run it claims.
        foreach (var id in ids)
        {
            var v = await rig.VerdictAsync(p, id);
            if (v.GetProperty("state").GetString() == "verified") Assert.Equal(RecordedRuns.All[0].result.score, v.GetProperty("score").GetInt32());
        }
        // Checked last, when the verdicts are in, so the log covers the work on each accepted
        // file.
        Assert.DoesNotContain("ended (", rig.Log);

    }
}
