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

        /// <summary>Gunzips bytes into UTF-8 text; any error gives empty text.</summary>
        public static string GzipDecrypt(byte[] bytes)
        {
            try
            {
                using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
                return ReadAllText(gzip);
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

        /// <summary>Decompresses Base64 Brotli text into UTF-8 text; any error gives empty text.</summary>
        public static string DecompressBrotliString(string str)
        {
            try
            {
                using var brotli = new BrotliStream(new MemoryStream(Convert.FromBase64String(str)), CompressionMode.Decompress);
                return ReadAllText(brotli);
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

        private static string ReadAllText(Stream stream)
        {
            var buffer = new MemoryStream();
            var chunk = new byte[ChunkSize];
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
                buffer.Write(chunk, 0, read);
            // Invalid sequences become replacement characters rather than errors.
            return Utf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }

        private static string Hex(byte[] digest) => Convert.ToHexStringLower(digest);
    }
}
