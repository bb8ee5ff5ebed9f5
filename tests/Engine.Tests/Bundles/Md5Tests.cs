/*
 * Checks the engine's own MD5 against two references: fixed text and digest pairs, and the .NET
 * implementation run over the same bytes. The comparison covers short lengths one by one and then
 * a one-megabyte buffer, and it also takes in Hash128.Compute. A last test covers the overload
 * that writes into a caller's buffer, both with room to spare and one byte too short.
 */
using System.Text;
using Engine.Assets.Bundles;
using Xunit;

namespace Engine.Tests.Bundles;

public class Md5Tests
{
    // The test suite of RFC 1321.
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d16d604df7ca152656fd5eb070dd5976")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Digests_the_reference_texts_as_published(string text, string digest)
        => Assert.Equal(digest, Convert.ToHexStringLower(Md5.HashData(Encoding.ASCII.GetBytes(text))));

    [Fact]
    public void Agrees_with_the_system_digest_at_every_length_around_the_block_and_padding_edges_and_on_a_large_file()
    {
        // The fixed seed gives the same bytes on each run, so a length that fails can be
        // reproduced.
        var random = new Random(7);
        var bytes = new byte[1 << 20];
        random.NextBytes(bytes);
        // Lengths 0..200 cross the 55/56-byte edge where the length spills into a second padding block, and 64 and 128.
        for (int length = 0; length <= 200; length++)
            Assert.True(System.Security.Cryptography.MD5.HashData(bytes.AsSpan(0, length)).AsSpan().SequenceEqual(Md5.HashData(bytes.AsSpan(0, length))), $"length {length}");
        Assert.Equal(System.Security.Cryptography.MD5.HashData(bytes), Md5.HashData(bytes));
        // The slice starts at an odd offset and its length is no multiple of 64 (12,152 blocks and
        // 49 bytes over), so a tail has to be handled after many full blocks.
        Assert.Equal(Hash128.FromBytes(System.Security.Cryptography.MD5.HashData(bytes.AsSpan(3, 777_777))), Hash128.Compute(bytes.AsSpan(3, 777_777)));
    }

    [Fact]
    public void Writes_into_a_larger_buffer_and_refuses_a_short_one()
    {
        var into = new byte[20];
        Md5.HashData("abc"u8, into);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Convert.ToHexStringLower(into.AsSpan(0, 16)));
        // The four bytes past the digest must keep their zeros.
        Assert.Equal(new byte[4], into[16..]);
        Assert.Throws<ArgumentException>(() => Md5.HashData("abc"u8, new byte[15]));
    }
}
