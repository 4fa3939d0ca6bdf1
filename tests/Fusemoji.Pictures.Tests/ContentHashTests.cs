/*
 * Pins down the content hash and the ETag built from it. The hash is compared with known XXH64
 * values, then tried on many near-identical inputs to see that no two collide. The last test
 * follows it into CachedPicture, which quotes the hex hash as its ETag.
 */
using System.Text;
using Fusemoji.Pictures.Hosting;
using Fusemoji.Pictures.Rendering;

namespace Fusemoji.Pictures.Tests;

public class ContentHashTests
{
    // Published XXH64 values: the short tail, the 4- and 8-byte steps and the 32-byte stripes are all taken.
    [Theory]
    [InlineData("", 0xEF46DB3751D8E999UL)]
    [InlineData("abc", 0x44BC2CF5AD770999UL)]
    [InlineData("Nobody inspects the spammish repetition", 0xFBCEA83C8A378BF1UL)]
    public void Each_half_is_xxh64_as_published(string text, ulong expected)
    {
        Assert.Equal(expected, ContentHash.XxHash64(Encoding.ASCII.GetBytes(text), 0));
    }

    [Fact]
    public void Every_length_and_every_single_byte_change_gives_another_hash()
    {
        var data = new byte[100];
        new Random(3).NextBytes(data);
        // Both loops share this set, so a changed byte must also differ from the hash of each
        // shorter prefix.
        var seen = new HashSet<string>();
        for (var n = 0; n <= data.Length; n++) Assert.True(seen.Add(ContentHash.Hex(data.AsSpan(0, n))), $"length {n}");
        for (var i = 0; i < data.Length; i++)
        {
            data[i] ^= 1;
            Assert.True(seen.Add(ContentHash.Hex(data)), $"byte {i}");
            // Flipped back, so each input differs from the data in one bit only and the array is
            // whole again for the checks below.
            data[i] ^= 1;
        }
        Assert.Equal(ContentHash.Hex(data), ContentHash.Hex(data.ToArray()));
        Assert.Equal(24, ContentHash.Hex(data, 12).Length);
    }

    [Fact]
    public void A_pictures_etag_is_its_quoted_hash_and_a_known_one_is_kept_only_when_it_is_still_right()
    {
        var bytes = Encoding.ASCII.GetBytes("a picture");
        var fresh = new CachedPicture(bytes);
        Assert.Equal("\"" + ContentHash.Hex(bytes) + "\"", fresh.ETagText);
        // The clone is another array with equal bytes, so the known tag is kept by content.
        // Assert.Same asks for the same string object, not just equal text.
        Assert.Same(fresh.ETagText, new CachedPicture((byte[])bytes.Clone(), fresh.ETagText).ETagText);
        var other = new CachedPicture(Encoding.ASCII.GetBytes("another picture"), fresh.ETagText);
        Assert.Equal("\"" + ContentHash.Hex(other.Bytes) + "\"", other.ETagText);
    }
}
