using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Cascade.Server;

/// <summary>
/// The real-name check as this server can make it: the name must be plausible and the identity-card
/// number well formed (18 characters with a valid check character, or the older 15 digits) with a
/// real birth date, from which adulthood follows. The number itself is never kept: the player's
/// "pi" is a keyed hash of it.
/// </summary>
public static class IdentityCheck
{
    public const int NameRefused = 1001;
    public const int NumberRefused = 1002;

    private static readonly int[] Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    private const string CheckCharacters = "10X98765432";

    public readonly record struct Outcome(int Code, string Message, bool IsAdult);

    public static Outcome Check(string name, string number, DateOnly today)
    {
        string n = name.Trim();
        if (n.Length is 0 or > 32 || n.Any(char.IsControl) || n.Any(char.IsDigit))
            return new Outcome(NameRefused, "姓名无效", false);
        DateOnly birth;
        if (number.Length == 18)
        {
            if (!number.Take(17).All(char.IsAsciiDigit)) return Refused();
            int sum = 0;
            for (int i = 0; i < 17; i++) sum += (number[i] - '0') * Weights[i];
            if (char.ToUpperInvariant(number[17]) != CheckCharacters[sum % 11]) return Refused();
            if (!DateOnly.TryParseExact(number.Substring(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out birth)) return Refused();
        }
        else if (number.Length == 15)
        {
            if (!number.All(char.IsAsciiDigit)) return Refused();
            if (!DateOnly.TryParseExact("19" + number.Substring(6, 6), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out birth)) return Refused();
        }
        else return Refused();
        if (birth > today || birth.Year < 1900) return Refused();
        bool adult = birth.AddYears(18) <= today;
        return new Outcome(Reply.Success, "success", adult);
    }

    /// <summary>The player's identity token: HMAC-SHA256 of the upper-cased number under the server's key.</summary>
    public static string Pi(string number, byte[] key) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(number.ToUpperInvariant())));

    /// <summary>The key from the setting, else the data folder's own, made on first use and readable by its owner only.</summary>
    public static byte[] Key(string setting, string dataDir)
    {
        if (setting.Length > 0) return Encoding.UTF8.GetBytes(setting);
        string file = Path.Combine(dataDir, "identity.key");
        if (File.Exists(file)) return Convert.FromHexString(File.ReadAllText(file).Trim());
        var key = RandomNumberGenerator.GetBytes(32);
        File.WriteAllText(file, Convert.ToHexStringLower(key));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return key;
    }

    private static Outcome Refused() => new(NumberRefused, "身份证号码无效", false);

    /// <summary>
    /// The outcome's message in the language the request asks for (its Accept-Language, best
    /// quality first): English for "en", else the Chinese texts, which are also the default.
    /// </summary>
    public static string Message(Outcome outcome, IList<Microsoft.Net.Http.Headers.StringWithQualityHeaderValue> acceptLanguage)
    {
        if (!PrefersEnglish(acceptLanguage)) return outcome.Message;
        return outcome.Code switch
        {
            NameRefused => "Invalid name",
            NumberRefused => "Invalid ID card number",
            _ => outcome.Message,
        };
    }

    private static bool PrefersEnglish(IList<Microsoft.Net.Http.Headers.StringWithQualityHeaderValue> acceptLanguage)
    {
        // A stable order: by quality, then as the client listed them.
        foreach (var language in acceptLanguage.Select((l, i) => (l, i)).OrderByDescending(p => p.l.Quality ?? 1).ThenBy(p => p.i))
        {
            if (language.l.Quality == 0) continue;
            string tag = language.l.Value.Value ?? "";
            if (tag.StartsWith("en", StringComparison.OrdinalIgnoreCase)) return true;
            if (tag.StartsWith("zh", StringComparison.OrdinalIgnoreCase)) return false;
        }
        return false;
    }
}
