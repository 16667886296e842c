using System.Text;
using Ascent.Core;
using Xunit;

namespace Ascent.Tests.Core;

/// <summary>Our SHA-256 must give the very digest the system's does: run ids made with either must match.</summary>
public class Sha256Tests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void KnownDigests(string text, string hex) =>
        Assert.Equal(hex, Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes(text))));

    [Fact]
    public void SameAsTheSystemsAtEveryLengthAroundTheBlockEdges()
    {
        // The padding takes one block or two depending on the length: every length up to three blocks crosses both.
        var random = new Random(24);
        for (int length = 0; length <= 200; length++)
        {
            var data = new byte[length];
            random.NextBytes(data);
            Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), Sha256.HashData(data));
        }
    }

    [Fact]
    public void RunIdsAreTheOnesTheSystemsHashGives()
    {
        // What uploaded runs and the server's check rely on: seed "/" frame, the first twelve bytes in hex.
        var tracker = new Ascent.Services.HallOfFame.RunTracker { Seed = "0123456789abcdef0123456789abcdef" };
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes("0123456789abcdef0123456789abcdef/4711")), 0, 12);
        Assert.Equal(expected, tracker.NewRunId(4711));
    }
}
