/*
 * Checks the storage namespace's SHA-256 against fixed digests of short ASCII texts and against
 * the .NET runtime's own implementation over many lengths.
 */
using System.Text;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Tests;

public class Sha256Tests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void TheStandardsExamplesGiveItsDigests(string text, string digest) =>
        Assert.Equal(digest, Convert.ToHexString(Sha256.HashData(Encoding.ASCII.GetBytes(text))).ToLowerInvariant());

    [Fact]
    public void EveryLengthAroundTheBlockEdgesGivesTheRuntimesDigest()
    {
        // The padding takes one block or two depending on the tail: every tail length, over several blocks, and a large file.
        var rnd = new Random(256);
        var data = new byte[300_000];
        rnd.NextBytes(data);
        // A 55-byte tail still shares its 64-byte block with the marker byte and the 8-byte
        // length; 56 bytes spill into another block. Going up to 200 crosses that edge three
        // times.
        for (int n = 0; n <= 200; n++)
            Assert.True(System.Security.Cryptography.SHA256.HashData(data.AsSpan(0, n)).AsSpan().SequenceEqual(Sha256.HashData(data.AsSpan(0, n))), n + " bytes");
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), Sha256.HashData(data));
        // The digest takes 32 bytes, so a 31-byte buffer must be refused.
        Assert.Throws<ArgumentException>(() => Sha256.HashData(data, new byte[31]));
    }
}
