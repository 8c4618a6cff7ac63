namespace Cascade.Sdk;

public partial class DataStruct
{
    /// <summary>The player's public profile on the host.</summary>
    public class UserInfo
    {
        /// <summary>The nickname.</summary>
        public string? nickName;
        /// <summary>The avatar picture's address.</summary>
        public string? avatarUrl;
    }

    /// <summary>One share text of the game.</summary>
    public class ShareData
    {
        /// <summary>The share's id.</summary>
        public int id;
        /// <summary>The game's identifier.</summary>
        public string? umid;
        /// <summary>The text shared.</summary>
        public string? text;
        /// <summary>The picture shared.</summary>
        public string? imageUrl;
        /// <summary>Where in the game it is offered.</summary>
        public string? location;
        /// <summary>The share's name.</summary>
        public string? shareName;
        /// <summary>The id of a combined share.</summary>
        public string? combineShareId;
    }

    /// <summary>The answer of the share-list request.</summary>
    public class ShareRepon
    {
        /// <summary>200 means success.</summary>
        public int code;
        /// <summary>The message.</summary>
        public string? msg;
        /// <summary>The shares.</summary>
        public List<ShareData?>? data;
    }

    /// <summary>One player invited by this one.</summary>
    public class InviteDataList
    {
        /// <summary>The record's id.</summary>
        public int id;
        /// <summary>The game's identifier.</summary>
        public string? umid;
        /// <summary>The channel.</summary>
        public string? channel;
        /// <summary>The platform.</summary>
        public string? platform;
        /// <summary>The invited player's open id.</summary>
        public string? openid;
        /// <summary>Their nickname.</summary>
        public string? nickName;
        /// <summary>Their avatar picture's address.</summary>
        public string? avatar;
        /// <summary>The kind of invitation.</summary>
        public string? type;
        /// <summary>What the invited player did.</summary>
        public string? action;
        /// <summary>Where the invitation was made.</summary>
        public string? location;
    }

    /// <summary>The answer of the invitation-list request.</summary>
    public class InviteDataListRespon
    {
        /// <summary>200 means success.</summary>
        public int code;
        /// <summary>The message.</summary>
        public string? msg;
        /// <summary>The invited players.</summary>
        public List<InviteDataList?>? data;
    }

    /// <summary>The real-name check's answer.</summary>
    public class AuthenticationCheckData
    {
        /// <summary>The verification's status (not read: a present record means success).</summary>
        public int authenticationStatus;
        /// <summary>Whether the player is adult (not read).</summary>
        public int isAdult;
        /// <summary>The player's pseudonymous identity, from the server.</summary>
        public string? pi;
    }

    /// <summary>The answer of the real-name check.</summary>
    public class AuthenticationCheckRespon
    {
        /// <summary>The message.</summary>
        public string? msg;
        /// <summary>200 means success.</summary>
        public int code;
        /// <summary>The check's data; present for a success.</summary>
        public AuthenticationCheckData? data;
    }

    /// <summary>The answer of a mini-game cloud call.</summary>
    public class WxCloudRsult
    {
        /// <summary>0 means success.</summary>
        public int code;
        /// <summary>The call's data as text.</summary>
        public string? data;
        /// <summary>The host's error message.</summary>
        public string? errMsg;
        /// <summary>The server's message.</summary>
        public string? message;
    }

    /// <summary>The mini-game login's session: the ids under each spelling hosts use.</summary>
    public class Code2SessionData
    {
        /// <summary>The open id (one spelling).</summary>
        public string? openid;
        /// <summary>The open id (another spelling).</summary>
        public string? openId;
        /// <summary>The open id (a third spelling).</summary>
        public string? open_id;
        /// <summary>The session key.</summary>
        public string? session_key;
        /// <summary>The union id (one spelling).</summary>
        public string? unionid;
        /// <summary>The union id (another spelling).</summary>
        public string? union_id;
        /// <summary>The host's error code; 0 is none.</summary>
        public int errcode;
        /// <summary>The host's error message.</summary>
        public string? errmsg;
        /// <summary>A token of the session.</summary>
        public string? token;
    }

    /// <summary>The answer of the mini-game login exchange.</summary>
    public class Code2SessionRespon
    {
        /// <summary>200 means success.</summary>
        public int code;
        /// <summary>The message.</summary>
        public string? msg;
        /// <summary>The session.</summary>
        public Code2SessionData? data;
    }

    /// <summary>An open id answer's data.</summary>
    public class GetOpenIDData
    {
        /// <summary>The open id.</summary>
        public string? openId;
    }

    /// <summary>The answer of an open id request.</summary>
    public class GetOpenIDRespon
    {
        /// <summary>The data.</summary>
        public GetOpenIDData? data;
        /// <summary>200 means success.</summary>
        public int code;
        /// <summary>The message.</summary>
        public string? msg;
    }
}
