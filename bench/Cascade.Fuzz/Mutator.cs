using System.Text;

namespace Cascade.Fuzz;

/// <summary>
/// Turns a valid input into a damaged one: flipped bits, bytes dropped, repeated or replaced,
/// cuts, spliced chunks and tokens that readers are known to trip on. Seeded, so a run repeats.
/// </summary>
internal sealed class Mutator(int seed)
{
    private readonly Random _rng = new(seed);

    private static readonly string[] Tokens =
    [
        "\\uD800", "\\uDC00", "\\u0000", "\uFFFD", "\u0000", "\"", "\\", ",", "\n", "\r\n", "\r", "{", "}", "[", "]",
        ":", "null", "true", "NaN", "-0", "1e400", "-1e400", "99999999999999999999", "2147483648", "-2147483649",
        "0x10", "1,5", "  ", "\t", "\uFEFF", "中文", "💥", new string('[', 300), new string('9', 400), "\"\\", "/*", "//",
    ];

    public int Next(int max) => _rng.Next(max);

    public byte[] Bytes(byte[] seed)
    {
        var data = new List<byte>(seed);
        var rounds = _rng.Next(3) == 0 ? 1 + _rng.Next(4) : 1;
        for (var r = 0; r < rounds; r++)
        {
            var at = data.Count == 0 ? 0 : _rng.Next(data.Count);
            switch (_rng.Next(8))
            {
                case 0 when data.Count > 0: data[at] ^= (byte)(1 << _rng.Next(8)); break;
                case 1 when data.Count > 0: data.RemoveRange(at, Math.Min(data.Count - at, 1 + _rng.Next(16))); break;
                case 2: data.Insert(at, (byte)_rng.Next(256)); break;
                case 3 when data.Count > 0: data[at] = (byte)_rng.Next(256); break;
                case 4: data.RemoveRange(at, data.Count - at); break; // cut off
                case 5 when data.Count > 0:
                {
                    var len = Math.Min(data.Count - at, 1 + _rng.Next(64));
                    data.InsertRange(_rng.Next(data.Count), data.GetRange(at, len));
                    break;
                }
                default: data.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[_rng.Next(Tokens.Length)])); break;
            }
        }
        return data.ToArray();
    }

    /// <summary>A text mutation: through bytes (may make invalid UTF-8, read as replacement characters) or by tokens.</summary>
    public string Text(string seed)
    {
        if (_rng.Next(2) == 0)
            return Encoding.UTF8.GetString(Bytes(Encoding.UTF8.GetBytes(seed)));
        var sb = new StringBuilder(seed);
        var rounds = _rng.Next(3) == 0 ? 1 + _rng.Next(4) : 1;
        for (var r = 0; r < rounds; r++)
        {
            var at = sb.Length == 0 ? 0 : _rng.Next(sb.Length);
            if (_rng.Next(3) == 0 && sb.Length > 0)
                sb.Remove(at, Math.Min(sb.Length - at, 1 + _rng.Next(8)));
            else
                sb.Insert(at, Tokens[_rng.Next(Tokens.Length)]);
        }
        // Lone surrogates as characters, not only as escapes.
        if (_rng.Next(10) == 0 && sb.Length > 0)
            sb[_rng.Next(sb.Length)] = (char)(0xD800 + _rng.Next(0x800));
        return sb.ToString();
    }
}
