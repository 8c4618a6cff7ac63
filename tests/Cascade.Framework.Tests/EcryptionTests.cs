/*
 * Checks the hashes and the Base64, gzip and Brotli codecs of Utility.Ecryption. Hashes are
 * compared with known digests, and codecs are checked by round trips and against the platform's
 * own streams. The rest covers failure: the decompressors answer bad, cut-off or oversized input
 * with "", while Base64Decrypt raises. Only complete and intact streams give text.
 */
using System.IO.Compression;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

/// <summary>
/// One test lowers FrameworkConfig.MaxReplyBytes, which the decompressors obey, so this class must
/// not run beside others.
/// </summary>
[Collection(FrameworkSettingsCollection.Name)]
public class EcryptionTests
{
    /// <summary>
    /// Mixes characters of one to four UTF-8 bytes with quotes and a backslash. The emoji is a
    /// surrogate pair, which a codec working char by char could split.
    /// </summary>
    private const string Mixed = "球 ball ×3 — 你好, naïve \"quoted\" \\ 🎉";

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5_matches_published_vectors_for_text_bytes_and_files(string input, string digest)
    {
        Assert.Equal(digest, Utility.Ecryption.MD5HashString(input));
        Assert.Equal(digest, Utility.Ecryption.MD5HashBytes(System.Text.Encoding.UTF8.GetBytes(input)));
        var path = Path.GetTempFileName();
        try
        {
            // WriteAllText writes UTF-8 without a byte order mark, so the file holds the same
            // bytes as the hashed text.
            File.WriteAllText(path, input);
            Assert.Equal(digest, Utility.Ecryption.MD5HashFile(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Md5_of_no_bytes_or_missing_file_is_empty_without_log_lines()
    {
        using var cap = Log.Capture();
        Assert.Equal("", Utility.Ecryption.MD5HashBytes(null));
        // The random name makes sure that no such file exists.
        Assert.Equal("", Utility.Ecryption.MD5HashFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".none")));
        Assert.Empty(cap.Lines);
    }

    [Fact]
    public void Md5_of_text_is_utf8_without_byte_order_mark()
    {
        // "中" is E4 B8 AD in UTF-8.
        Assert.Equal(Utility.Ecryption.MD5HashBytes([0xE4, 0xB8, 0xAD]), Utility.Ecryption.MD5HashString("中"));
    }

    [Theory]
    // RFC 4231 test cases 1 and 2 (their keys and messages are valid text).
    [InlineData("Hi There", "\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v", "b0344c61d8db38535ca8afceaf0bf12b881dc200c9833da726e9376c2e32cff7")]
    [InlineData("what do ya want for nothing?", "Jefe", "5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843")]
    [InlineData("The quick brown fox jumps over the lazy dog", "key", "f7bc83f430538424b13298e6aa6fb143ef4d59a14946175997479dbc2d1a3cd8")]
    public void Hmac_sha256_matches_published_vectors(string message, string secret, string digest)
    {
        Assert.Equal(digest, Utility.Ecryption.Sha256Hmac(message, secret));
    }

    [Fact]
    public void Hmac_sha256_error_is_written_to_standard_output_and_gives_empty_text()
    {
        var saved = Console.Out;
        var output = new StringWriter();
        // Console.Out is shared by the process, so it is redirected just for this call and
        // restored in the finally block.
        Console.SetOut(output);
        try
        {
            // A null secret makes the method fail inside. It writes the exception to the console
            // and returns "" instead of throwing.
            Assert.Equal("", Utility.Ecryption.Sha256Hmac("message", null!));
        }
        finally
        {
            Console.SetOut(saved);
        }
        Assert.StartsWith("sha256Hmac exception: ", output.ToString());
    }

    public static TheoryData<string> RoundTripTexts => new() { "", "plain", Mixed, string.Concat(Enumerable.Repeat(Mixed, 500)) };

    [Theory]
    [MemberData(nameof(RoundTripTexts))]
    public void Codecs_round_trip_any_text(string text)
    {
        Assert.Equal(text, Utility.Ecryption.Base64Decrypt(Utility.Ecryption.Base64Encrypt(text)));
        Assert.Equal(text, Utility.Ecryption.GzipDecrypt(Utility.Ecryption.GzipEncrypt(text)));
        // GzipEncrypt gives Base64 text and GzipEncryptByte the raw bytes. GzipDecrypt accepts
        // both.
        Assert.Equal(text, Utility.Ecryption.GzipDecrypt(Utility.Ecryption.GzipEncryptByte(text)));
        Assert.Equal(text, Utility.Ecryption.DecompressBrotliString(Utility.Ecryption.CompressBrotliString(text)));
    }

    [Fact]
    public void Encodings_are_the_standard_ones()
    {
        Assert.Equal("5Lit5paH", Utility.Ecryption.Base64Encrypt("中文"));
        Assert.Equal("YQ==", Utility.Ecryption.Base64Encrypt("a"));

        // Any gzip reader can open what we write, and we read any gzip stream.
        var gz = Utility.Ecryption.GzipEncryptByte(Mixed);
        // 1f 8b are the two bytes that open a gzip stream.
        Assert.Equal([0x1f, 0x8b], gz[..2]);
        using (var reader = new StreamReader(new GZipStream(new MemoryStream(gz), CompressionMode.Decompress)))
            Assert.Equal(Mixed, reader.ReadToEnd());
        var foreign = new MemoryStream();
        // The writer must be disposed before ToArray, since that is when the end of the stream is
        // written. leaveOpen keeps the memory stream usable.
        using (var writer = new GZipStream(foreign, CompressionLevel.SmallestSize, leaveOpen: true))
            writer.Write(System.Text.Encoding.UTF8.GetBytes(Mixed));
        Assert.Equal(Mixed, Utility.Ecryption.GzipDecrypt(foreign.ToArray()));

        var br = Convert.FromBase64String(Utility.Ecryption.CompressBrotliString(Mixed));
        using var brReader = new StreamReader(new BrotliStream(new MemoryStream(br), CompressionMode.Decompress));
        Assert.Equal(Mixed, brReader.ReadToEnd());
    }

    [Theory]
    [InlineData("aGVsbG8gd29ybGQ=")] // valid Base64 of "hello world", no stream
    [InlineData("not base64 at all!")]
    [InlineData("")]
    public void Bad_compressed_input_gives_empty_text(string input)
    {
        Assert.Equal("", Utility.Ecryption.GzipDecrypt(input));
        Assert.Equal("", Utility.Ecryption.DecompressBrotliString(input));
    }

    [Fact]
    public void Bad_gzip_bytes_give_empty_text()
    {
        Assert.Equal("", Utility.Ecryption.GzipDecrypt([1, 2, 3, 4, 5]));
        // The first ten bytes are just the gzip header, with no compressed data behind it.
        var truncated = Utility.Ecryption.GzipEncryptByte(Mixed)[..10];
        Assert.Equal("", Utility.Ecryption.GzipDecrypt(truncated));
    }

    /// <summary>A stream that ends early or fails its check gives "", never the part that did decode.</summary>
    [Theory]
    [InlineData("gzip", 1)]
    [InlineData("gzip", 4)]
    [InlineData("gzip", 8)]
    [InlineData("gzip", 9)]
    [InlineData("gzip", -1)] // CRC flipped
    [InlineData("gzip", -2)] // length flipped
    [InlineData("gzip", 0.5)]
    [InlineData("brotli", 1)]
    [InlineData("brotli", 0.5)]
    public void Cut_off_or_damaged_streams_give_empty_text(string codec, double cut)
    {
        var text = string.Concat(Enumerable.Range(0, 3000).Select(i => $"第{i}行 line {i}\n"));
        var stream = codec == "gzip" ? Utility.Ecryption.GzipEncryptByte(text) : Convert.FromBase64String(Utility.Ecryption.CompressBrotliString(text));
        // A gzip stream ends in four bytes of CRC and four of length, so the sixth byte from the
        // end lies in the CRC and the second in the length. Otherwise a cut below 1 is the share
        // to keep, and a whole number is how many bytes to drop: 8 removes the trailer exactly,
        // and 9 reaches into the data.
        if (cut == -1) stream[^6] ^= 0x10;
        else if (cut == -2) stream[^2] ^= 0x01;
        else stream = stream[..(cut < 1 ? (int)(stream.Length * cut) : stream.Length - (int)cut)];

        var decoded = codec == "gzip" ? Utility.Ecryption.GzipDecrypt(stream) : Utility.Ecryption.DecompressBrotliString(Convert.ToBase64String(stream));
        Assert.Equal("", decoded);
        // The same damaged stream goes through the Base64 text form as well.
        if (codec == "gzip")
            Assert.Equal("", Utility.Ecryption.GzipDecrypt(Convert.ToBase64String(stream)));
    }

    [Fact]
    public void Gzip_of_several_members_reads_whole()
    {
        var two = Utility.Ecryption.GzipEncryptByte("前半 first ").Concat(Utility.Ecryption.GzipEncryptByte("后半 second")).ToArray();
        Assert.Equal("前半 first 后半 second", Utility.Ecryption.GzipDecrypt(two));
        // Damage to the second member discards the first one too, although that one is whole.
        Assert.Equal("", Utility.Ecryption.GzipDecrypt(two[..^3]));
    }

    [Fact]
    public void Texts_that_inflate_past_the_limit_give_empty_text()
    {
        var saved = FrameworkConfig.MaxReplyBytes;
        // Each "a" is one byte in UTF-8, so the text inflates to exactly 100,000 bytes. A limit of
        // 99,999 refuses it and a limit of 100,000 lets it through: the limit itself is still
        // allowed, and it counts inflated bytes, not compressed ones.
        var text = new string('a', 100_000);
        var gzip = Utility.Ecryption.GzipEncrypt(text);
        var brotli = Utility.Ecryption.CompressBrotliString(text);
        try
        {
            FrameworkConfig.MaxReplyBytes = 99_999;
            Assert.Equal(("", ""), (Utility.Ecryption.GzipDecrypt(gzip), Utility.Ecryption.DecompressBrotliString(brotli)));
            FrameworkConfig.MaxReplyBytes = 100_000;
            Assert.Equal((text, text), (Utility.Ecryption.GzipDecrypt(gzip), Utility.Ecryption.DecompressBrotliString(brotli)));
        }
        finally
        {
            FrameworkConfig.MaxReplyBytes = saved;
        }
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("abc")]
    public void Base64_decrypt_raises_on_invalid_input(string input)
    {
        // "abc" has only valid characters, but its length is not a multiple of four.
        Assert.Throws<FormatException>(() => Utility.Ecryption.Base64Decrypt(input));
    }
}
