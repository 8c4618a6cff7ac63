/*
 * Checks how ApiServer builds request addresses and turns reply text into objects, working on
 * strings alone with no server or host. The address tests compare whole paths, so the order and
 * escaping of the parameters count too. The reply tests cover the untyped reader, which hands data
 * over as text, and the typed one, which reads it into TimeData.
 */
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public class ApiServerTests
{
    [Fact]
    public void Address_is_base_followed_directly_by_path()
    {
        // BaseUrl is static, so the old value goes back in the finally block; without that a
        // failed assertion would leave this address to later tests.
        var saved = FrameworkConfig.BaseUrl;
        FrameworkConfig.BaseUrl = "http://127.0.0.1:1234/api/";
        try
        {
            // The base brings the only slash at the join: ".../api/" plus "tool/time".
            Assert.Equal("http://127.0.0.1:1234/api/tool/time", ApiServer.Address(ApiServer.ServerTime));
        }
        finally
        {
            FrameworkConfig.BaseUrl = saved;
        }
    }

    [Fact]
    public void Query_paths_escape_their_values()
    {
        // Only gameVersion comes from the caller; the dataVersion and newArchiveVersion values are
        // put in by Login itself.
        Assert.Equal("mini/login/login?dataVersion=0&gameVersion=1.0.7&newArchiveVersion=1", ApiServer.Login("1.0.7"));
        Assert.Equal("mini/archives/getRankArchive?openId=o-1_A&paramId=3", ApiServer.GetRankArchive("o-1_A", "3"));
        // A crafted id cannot add parameters of its own.
        Assert.Equal("mini/archives/getRankArchive?openId=a%26paramId%3D9&paramId=3", ApiServer.GetRankArchive("a&paramId=9", "3"));
        Assert.Equal("mini/archives/mongoGetArchives?gameVersion=2.0", ApiServer.MongoGetArchives("2.0"));
    }

    [Fact]
    public void Replies_read_code_message_and_data_as_text()
    {
        // An object under data comes back as its JSON text, while a JSON string, as in the second
        // reply below, comes back without its quotes.
        var obj = ApiServer.ReadReply("{\"code\":200,\"msg\":\"成功\",\"data\":{\"time\":1700000000}}");
        Assert.NotNull(obj);
        Assert.True(ApiServer.IsSuccess(obj));
        Assert.Equal("成功", obj.msg);
        Assert.Equal("{\"time\":1700000000}", obj.data);

        var str = ApiServer.ReadReply("{\"code\":500,\"msg\":\"busy\",\"data\":\"later\"}");
        Assert.False(ApiServer.IsSuccess(str));
        Assert.Equal("later", str!.data);

        // Text that is not JSON, or is empty, gives null instead of an exception, and IsSuccess
        // takes that null as a failure.
        Assert.Null(ApiServer.ReadReply("<html>502</html>"));
        Assert.Null(ApiServer.ReadReply(""));
        Assert.False(ApiServer.IsSuccess((HttpManager.RootData?)null));
    }

    public sealed class TimeData
    {
        public long time;
    }

    [Fact]
    public void Typed_replies_read_their_data()
    {
        var reply = ApiServer.ReadReply<TimeData>("{\"code\":200,\"msg\":\"\",\"data\":{\"time\":1700000000}}");
        Assert.True(ApiServer.IsSuccess(reply));
        Assert.Equal(1700000000, reply!.data!.time);
    }

    /// <summary>
    /// The cases are a string, an array, a field of the wrong type and a number too big for a long.
    /// The last two show that code 200 does not promise data: callers must still check it for null.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":500,\"msg\":\"维护中\",\"data\":\"later\"}", 500, "维护中")]
    [InlineData("{\"code\":401,\"msg\":\"no\",\"data\":[1,2]}", 401, "no")]
    [InlineData("{\"code\":200,\"msg\":\"ok\",\"data\":{\"time\":\"soon\"}}", 200, "ok")]
    [InlineData("{\"code\":200,\"msg\":\"ok\",\"data\":{\"time\":1e400}}", 200, "ok")]
    public void A_typed_reply_whose_data_does_not_fit_keeps_code_and_message(string json, int code, string msg)
    {
        var reply = ApiServer.ReadReply<TimeData>(json);
        Assert.NotNull(reply);
        Assert.Equal((code, msg), (reply.code, reply.msg));
        Assert.Null(reply.data);
    }

    /// <summary>
    /// A reply must be a complete JSON object with a numeric code. An array, a quoted code, a
    /// cut-off object and a bare string each give null from both readers.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"code\":\"200\"}")]
    [InlineData("{\"code\":200")]
    [InlineData("\"text\"")]
    public void Text_that_is_no_reply_reads_as_none(string json)
    {
        Assert.Null(ApiServer.ReadReply(json));
        Assert.Null(ApiServer.ReadReply<TimeData>(json));
    }
}
