namespace Cascade.Sdk;

public sealed partial class RankManager
{
    /// <summary>One entry of a board. <c>value</c> is a whole number written as text.</summary>
    public sealed class RankInfos
    {
        public string? value;
        public string? openId;
        public string? userName;
        public string? avatar;
        public string? extendField;
        public int rank;
        public string? city;
        public string? province;
        public int provinceUserCount;
        public int provinceValue;
    }

    /// <summary>A board: the asking player's entry and the entries, best first.</summary>
    public sealed class RankData
    {
        public RankInfos? userInfo;
        public List<RankInfos>? rankList;
    }

    /// <summary>The answer of a board fetch.</summary>
    public sealed class ResponseData
    {
        public string? msg;
        public int code;
        public RankData? data;
    }

    /// <summary>Totals of one province (or, in <c>list</c>, of its cities); the two sort totals are worked out here.</summary>
    public sealed class ProvinceRankData
    {
        public int virtualSum;
        public int count;
        public int sum;
        public List<ProvinceRankData>? list;
        public int virtualCount;
        public int sortCount;
        public int sortSum;
    }

    /// <summary>The answer of a province fetch: province name → totals.</summary>
    public sealed class ProvinceRankResponse
    {
        public string? msg;
        public int code;
        public Dictionary<string, ProvinceRankData>? data;
    }

    /// <summary>The answer of the location lookup: "data" is a bracketed, comma-separated list.</summary>
    public sealed class GetProvinceResponseData
    {
        public string? msg;
        public int code;
        public string? data;
    }

    /// <summary>The answer of a score save.</summary>
    public sealed class SaveRankArchiveRespon
    {
        public string? msg;
        public int code;
    }
}
