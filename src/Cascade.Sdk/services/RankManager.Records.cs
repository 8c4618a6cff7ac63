namespace Cascade.Sdk;

public sealed partial class RankManager
{
    /// <summary>One entry of a board. <c>value</c> is a whole number written as text.</summary>
    public sealed class RankInfos
    {
        /// <summary>The score.</summary>
        public string? value;
        /// <summary>The player's open id.</summary>
        public string? openId;
        /// <summary>The player's name.</summary>
        public string? userName;
        /// <summary>The player's avatar picture's address.</summary>
        public string? avatar;
        /// <summary>Free text saved with the score.</summary>
        public string? extendField;
        /// <summary>The place on the board, 1 first.</summary>
        public int rank;
        /// <summary>The player's city.</summary>
        public string? city;
        /// <summary>The player's province.</summary>
        public string? province;
        /// <summary>Players of the province.</summary>
        public int provinceUserCount;
        /// <summary>The province's total.</summary>
        public int provinceValue;
    }

    /// <summary>A board: the asking player's entry and the entries, best first.</summary>
    public sealed class RankData
    {
        /// <summary>The asking player's own entry.</summary>
        public RankInfos? userInfo;
        /// <summary>The entries, best first.</summary>
        public List<RankInfos>? rankList;
    }

    /// <summary>The answer of a board fetch.</summary>
    public sealed class ResponseData
    {
        /// <summary>The message.</summary>
        public string? msg;
        /// <summary>200 means success.</summary>
        public int code;
        /// <summary>The board.</summary>
        public RankData? data;
    }

    /// <summary>Totals of one province (or, in <c>list</c>, of its cities); the two sort totals are worked out here.</summary>
    public sealed class ProvinceRankData
    {
        /// <summary>A total added by the server to the players' sum.</summary>
        public int virtualSum;
        /// <summary>Players counted.</summary>
        public int count;
        /// <summary>The players' sum.</summary>
        public int sum;
        /// <summary>The cities' totals.</summary>
        public List<ProvinceRankData>? list;
        /// <summary>Players added by the server to the count.</summary>
        public int virtualCount;
        /// <summary><c>count</c> + <c>virtualCount</c>, worked out on the device.</summary>
        public int sortCount;
        /// <summary><c>sum</c> + <c>virtualSum</c>, worked out on the device.</summary>
        public int sortSum;
    }

    /// <summary>The answer of a province fetch: province name → totals.</summary>
    public sealed class ProvinceRankResponse
    {
        /// <summary>The message.</summary>
        public string? msg;
        /// <summary>200 means success.</summary>
        public int code;
        /// <summary>Province name to totals.</summary>
        public Dictionary<string, ProvinceRankData>? data;
    }

    /// <summary>The answer of the location lookup: "data" is a bracketed, comma-separated list.</summary>
    public sealed class GetProvinceResponseData
    {
        /// <summary>The message.</summary>
        public string? msg;
        /// <summary>200 means success.</summary>
        public int code;
        /// <summary>The location as a bracketed, comma-separated list.</summary>
        public string? data;
    }

    /// <summary>The answer of a score save.</summary>
    public sealed class SaveRankArchiveRespon
    {
        /// <summary>The message.</summary>
        public string? msg;
        /// <summary>200 means saved.</summary>
        public int code;
    }
}
