using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Cascade.Framework;

public static partial class Utility
{
    /// <summary>
    /// Text-in, text-out conversions of the SDK's wire formats. Despite the names nothing here is
    /// encryption: Encrypt means encode and Decrypt means decode. Text is UTF-8 without a byte-order
    /// mark, digests are lower-case hexadecimal without separators, Base64 is the standard alphabet.
    /// </summary>
    public static class Ecryption
    {
        private const int ChunkSize = 4096;

        private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

        /// <summary>MD5 of the UTF-8 bytes of <paramref name="str"/>.</summary>
        public static string MD5HashString(string str) => Hex(MD5.HashData(Utf8.GetBytes(str)));

        /// <summary>MD5 of <paramref name="bytes"/>; none gives empty text.</summary>
        public static string MD5HashBytes(byte[]? bytes) => bytes == null ? "" : Hex(MD5.HashData(bytes));

        /// <summary>
        /// MD5 of a file's content. A missing file gives empty text quietly; a file that cannot be
        /// read logs "File is Error:" and the path on the game channel and gives empty text.
        /// </summary>
        public static string MD5HashFile(string path)
        {
            if (!File.Exists(path))
                return "";
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                return Hex(MD5.HashData(stream));
            }
            catch (Exception)
            {
                Debug.Log("File is Error:" + path);
                return "";
            }
        }

        /// <summary>Base64 of the UTF-8 bytes of <paramref name="str"/>.</summary>
        public static string Base64Encrypt(string str) => Convert.ToBase64String(Utf8.GetBytes(str));

        /// <summary>Decodes Base64 into UTF-8 text; invalid Base64 raises <see cref="FormatException"/>.</summary>
        public static string Base64Decrypt(string str) => Utf8.GetString(Convert.FromBase64String(str));

        /// <summary>Base64 of the gzip stream of the UTF-8 bytes of <paramref name="text"/>.</summary>
        public static string GzipEncrypt(string text) => Convert.ToBase64String(GzipEncryptByte(text));

        /// <summary>The gzip stream of the UTF-8 bytes of <paramref name="text"/>.</summary>
        public static byte[] GzipEncryptByte(string text)
        {
            var output = new MemoryStream();
            using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            {
                var bytes = Utf8.GetBytes(text);
                gzip.Write(bytes, 0, bytes.Length);
            }
            return output.ToArray();
        }

        /// <summary>Gunzips Base64 text into UTF-8 text; any error gives empty text.</summary>
        public static string GzipDecrypt(string str)
        {
            try
            {
                return GzipDecrypt(Convert.FromBase64String(str));
            }
            catch (Exception)
            {
                return "";
            }
        }

        /// <summary>
        /// Gunzips bytes into UTF-8 text; any error gives empty text: a bad stream, one cut off
        /// before its end or failing its check, or one that inflates past
        /// <see cref="FrameworkConfig.MaxReplyBytes"/>.
        /// </summary>
        public static string GzipDecrypt(byte[] bytes)
        {
            try
            {
                using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
                var inflated = Inflate(gzip, "GzipDecrypt");
                return inflated != null && EndsWithItsTrailer(bytes, inflated) ? Text(inflated) : "";
            }
            catch (Exception)
            {
                return "";
            }
        }

        /// <summary>Base64 of the Brotli stream of the UTF-8 bytes of <paramref name="text"/>.</summary>
        public static string CompressBrotliString(string text)
        {
            var output = new MemoryStream();
            using (var brotli = new BrotliStream(output, CompressionLevel.Optimal, leaveOpen: true))
            {
                var bytes = Utf8.GetBytes(text);
                brotli.Write(bytes, 0, bytes.Length);
            }
            return Convert.ToBase64String(output.ToArray());
        }

        /// <summary>
        /// Decompresses Base64 Brotli text into UTF-8 text; any error gives empty text, also a
        /// stream cut off before its end or one that inflates past <see cref="FrameworkConfig.MaxReplyBytes"/>.
        /// </summary>
        public static string DecompressBrotliString(string str)
        {
            try
            {
                var input = Convert.FromBase64String(str);
                using var decoder = new BrotliDecoder();
                var output = new MemoryStream();
                var chunk = new byte[ChunkSize];
                var rest = input.AsSpan();
                while (true)
                {
                    var status = decoder.Decompress(rest, chunk, out var consumed, out var written);
                    rest = rest[consumed..];
                    if (output.Length + written > FrameworkConfig.MaxReplyBytes)
                        return OverLimit("DecompressBrotliString");
                    output.Write(chunk, 0, written);
                    switch (status)
                    {
                        case System.Buffers.OperationStatus.Done:
                            return Text(output);
                        case System.Buffers.OperationStatus.DestinationTooSmall:
                            continue;
                        default:
                            // Needs more data (the stream was cut off) or is not Brotli.
                            return "";
                    }
                }
            }
            catch (Exception)
            {
                return "";
            }
        }

        /// <summary>
        /// HMAC-SHA256 keyed by the UTF-8 bytes of <paramref name="secret"/> over those of
        /// <paramref name="message"/>. Any error is written to standard output and gives empty text.
        /// </summary>
        public static string Sha256Hmac(string message, string secret)
        {
            try
            {
                return Hex(HMACSHA256.HashData(Utf8.GetBytes(secret), Utf8.GetBytes(message)));
            }
            catch (Exception e)
            {
                Console.WriteLine("sha256Hmac exception: " + e.Message);
                return "";
            }
        }

        /// <summary>The whole inflated stream, or none (with a warning) when it passes the size limit.</summary>
        private static MemoryStream? Inflate(Stream stream, string operation)
        {
            var buffer = new MemoryStream();
            var chunk = new byte[ChunkSize];
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + read > FrameworkConfig.MaxReplyBytes)
                {
                    OverLimit(operation);
                    return null;
                }
                buffer.Write(chunk, 0, read);
            }
            return buffer;
        }

        private static string OverLimit(string operation)
        {
            Debug.LogFM($"Utility.Ecryption.{operation}: the text inflates past the limit of {FrameworkConfig.MaxReplyBytes} bytes; empty text instead");
            return "";
        }

        // Invalid sequences become replacement characters rather than errors.
        private static string Text(MemoryStream buffer) => Utf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);

        /// <summary>
        /// Whether the stream ends with the trailer of its last member: the CRC-32 and length of
        /// that member's text. The inflater stops quietly where its input stops, so a stream cut
        /// off anywhere, even inside its trailer, fails here. The last member's text is the tail
        /// of the whole, which also covers streams of several members.
        /// </summary>
        private static bool EndsWithItsTrailer(byte[] stream, MemoryStream inflated)
        {
            if (stream.Length < 18)
                return false;
            var crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(stream.AsSpan(stream.Length - 8));
            var size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(stream.AsSpan(stream.Length - 4));
            if (size > inflated.Length)
                return false;
            var tail = inflated.GetBuffer().AsSpan((int)(inflated.Length - size), (int)size);
            return Crc32(tail) == crc;
        }

        private static readonly uint[] CrcTable = MakeCrcTable();

        private static uint[] MakeCrcTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                var c = n;
                for (var k = 0; k < 8; k++)
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }

        /// <summary>The CRC-32 of gzip trailers.</summary>
        private static uint Crc32(ReadOnlySpan<byte> data)
        {
            var c = 0xFFFFFFFFu;
            foreach (var b in data)
                c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
            return c ^ 0xFFFFFFFFu;
        }

        private static string Hex(byte[] digest) => Convert.ToHexStringLower(digest);
    }
}
