using System.Text;
using Cascade.Engine;

namespace Cascade.Framework;

public sealed partial class HttpManager
{
    /// <summary>Characters of a reply body written into the log; a longer body is cut and its length added.</summary>
    public const int LoggedBodyChars = 300;

    /// <summary>What a credential header's value reads as in the log.</summary>
    public const string HiddenValue = "***";

    // Header names that carry a credential, matched anywhere in the name, case ignored.
    private static readonly string[] CredentialWords = ["auth", "token", "key", "secret", "password", "passwd", "cookie"];

    /// <summary>The request line (when a header map is given) and the outcome line of one attempt.</summary>
    private static void LogOutcome(Call call, WebRequest? request, int loop)
    {
        if (!Utility.Debug.IsLogFM || !Log.Enabled)
            return;
        if (call.Header != null && call.Verb != Verb.Put)
            Utility.Debug.LogFM("HttpManager.Get.url = " + call.Url + " header:" + LoggedHeaders(call.Header));
        var body = request == null ? "" : LoggedBody(request.Data);
        if (call.Verb == Verb.Get)
            Utility.Debug.LogFM("HttpManager.Get.done = " + call.Url + " result:" + body + " loop = " + loop);
        else
            Utility.Debug.LogFM("HttpManager.Post.done = " + call.Url + " result:" + body);
    }

    /// <summary>The header map as JSON, credential values hidden.</summary>
    internal static string LoggedHeaders(Dictionary<string, string> header) =>
        JsonText.Object(header.Select(h => new KeyValuePair<string, string>(h.Key, IsCredential(h.Key) ? HiddenValue : h.Value)));

    internal static bool IsCredential(string? name) =>
        name != null && CredentialWords.Any(w => name.Contains(w, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// A body as it goes into the log: whole when short, else its first
    /// <see cref="LoggedBodyChars"/> characters and its length in bytes. Only the start is decoded.
    /// </summary>
    internal static string LoggedBody(byte[] data)
    {
        // UTF-8 takes at most 4 bytes a character: decoding this many bytes gives enough characters.
        var take = Math.Min(data.Length, LoggedBodyChars * 4);
        var text = Encoding.UTF8.GetString(data, 0, take);
        if (take == data.Length && text.Length <= LoggedBodyChars)
            return text;
        var cut = Math.Min(text.Length, LoggedBodyChars);
        // Never split a surrogate pair.
        if (cut > 0 && char.IsHighSurrogate(text[cut - 1]))
            cut--;
        return text[..cut] + $"… ({data.Length} bytes)";
    }
}
