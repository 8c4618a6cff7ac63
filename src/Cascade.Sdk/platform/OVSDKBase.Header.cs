using Cascade.Engine;

namespace Cascade.Sdk;

public partial class OVSDKBase
{
    /// <summary>Preference-store key of the player's tag from the login data.</summary>
    public const string UserTagKey = "ov_userTag";

    /// <summary>
    /// The header set of every SDK request, a new map each time, in this order: "Content-Type",
    /// "channel", "platform", "umid", "uuid", "device", "openid", "userTag". Values come from the
    /// host, the device and the server's tag: one that a request could not carry (a line break or
    /// a NUL) is sent empty, with one log line, so the request still goes out.
    /// </summary>
    public Dictionary<string, string> GetHttpHeader()
    {
        var header = new Dictionary<string, string>(8)
        {
            ["Content-Type"] = "application/json",
        };
        Put(header, "channel", GetPlatformString());
        Put(header, "platform", GetPlatform());
        Put(header, "umid", GetUMID());
        Put(header, "uuid", GetUUID());
        header["device"] = "";
        Put(header, "openid", GetOpenId());
        Put(header, "userTag", Prefs.GetString(UserTagKey, ""));
        return header;
    }

    /// <summary>Whether a request can carry <paramref name="value"/> as a header value.</summary>
    public static bool IsSendableHeaderValue(string? value) =>
        value != null && value.IndexOfAny(['\r', '\n', '\0']) < 0;

    private static void Put(Dictionary<string, string> header, string name, string? value)
    {
        if (value == null)
        {
            header[name] = "";
            return;
        }
        if (!IsSendableHeaderValue(value))
        {
            Log("OVSDKBase.GetHttpHeader.error header " + name + " dropped: its value has a line break or NUL");
            value = "";
        }
        header[name] = value;
    }
}
