namespace Cascade.Sdk;

public partial class DataStruct
{
    public class UserInfo
    {
        public string? nickName;
        public string? avatarUrl;
    }

    public class ShareData
    {
        public int id;
        public string? umid;
        public string? text;
        public string? imageUrl;
        public string? location;
        public string? shareName;
        public string? combineShareId;
    }

    public class ShareRepon
    {
        public int code;
        public string? msg;
        public List<ShareData?>? data;
    }

    public class InviteDataList
    {
        public int id;
        public string? umid;
        public string? channel;
        public string? platform;
        public string? openid;
        public string? nickName;
        public string? avatar;
        public string? type;
        public string? action;
        public string? location;
    }

    public class InviteDataListRespon
    {
        public int code;
        public string? msg;
        public List<InviteDataList?>? data;
    }

    /// <summary>The real-name check's answer.</summary>
    public class AuthenticationCheckData
    {
        public int authenticationStatus;
        public int isAdult;
        public string? pi;
    }

    public class AuthenticationCheckRespon
    {
        public string? msg;
        public int code;
        public AuthenticationCheckData? data;
    }

    public class WxCloudRsult
    {
        public int code;
        public string? data;
        public string? errMsg;
        public string? message;
    }

    public class Code2SessionData
    {
        public string? openid;
        public string? openId;
        public string? open_id;
        public string? session_key;
        public string? unionid;
        public string? union_id;
        public int errcode;
        public string? errmsg;
        public string? token;
    }

    public class Code2SessionRespon
    {
        public int code;
        public string? msg;
        public Code2SessionData? data;
    }

    public class GetOpenIDData
    {
        public string? openId;
    }

    public class GetOpenIDRespon
    {
        public GetOpenIDData? data;
        public int code;
        public string? msg;
    }
}
