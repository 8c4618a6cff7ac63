/*
 * Checks StoragerManager, the keyed storage over Prefs that also reports writes and deletions to a
 * cloud archive. RecordingPool takes the archive's place and notes each call as text, so a test
 * can compare keys, values and order. The constructor installs it in OV.Storager before each test.
 * Reads are checked both through the storage and directly in Prefs, to see the key that was really
 * used.
 */
using Cascade.Engine;

namespace Cascade.Sdk.Tests;

/// <summary>What keyed storage hands on: the archives' pool as it receives it.</summary>
internal sealed class RecordingPool : ICloudArchives
{
    /// <summary>
    /// Holds calls in the order received, as "type key=value"; the start-up tests use it as well.
    /// </summary>
    public readonly List<string> Calls = new();
    public void SetString(string key, string val) => Calls.Add("string " + key + "=" + val);
    public void SetInt(string key, int val) => Calls.Add("int " + key + "=" + val);
    /// <summary>
    /// The invariant culture keeps 0.8 as "0.8" on machines that write a decimal comma.
    /// </summary>
    public void SetFloat(string key, float val) => Calls.Add("float " + key + "=" + val.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void DeleteKey(string key) => Calls.Add("delete " + key);
    public void Init() => Calls.Add("init");
    /// <summary>
    /// Answers within the call and with FAIL, so a caller that goes on does so in spite of the
    /// status.
    /// </summary>
    public void GetOnlineData(Action<OrvikSDKGetArchivesStatue, string> callback)
    {
        Calls.Add("check");
        callback(OrvikSDKGetArchivesStatue.FAIL, "不需要读档");
    }
}

public sealed class StoragerManagerTests : IDisposable
{
    private readonly SdkFixture _sdk = new();
    private readonly RecordingPool _pool = new();

    public StoragerManagerTests() => OV.Storager.Archives = _pool;

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// The prefix is the game name joined to the key without a separator, and a trailing space in
    /// the name is kept. An empty name gives the same key as having the rule switched off.
    /// </summary>
    [Theory]
    [InlineData(false, "Cascade", "ov_login_times")]
    [InlineData(true, "Cascade", "Cascadeov_login_times")]
    [InlineData(true, "", "ov_login_times")]
    [InlineData(true, "球 ", "球 ov_login_times")]
    public void Key_prefix_rule_decides_the_stored_and_archived_key(bool addPrefix, string gameName, string storedKey)
    {
        SDKConfig.ArchivesAddPrefix = addPrefix;
        SDKConfig.GameName = gameName;
        var storage = OV.Storager;

        storage.SetInt(storage.ov_login_times, 3);
        storage.SetString("rank_city", "杭州");
        storage.SetFloat("f", 0.8f);

        Assert.Equal(3, Prefs.GetInt(storedKey));
        Assert.Equal(3, storage.GetInt(storage.ov_login_times));
        Assert.Equal("杭州", storage.GetString("rank_city"));
        Assert.Equal(0.8f, storage.GetFloat("f"));
        // Cuts the 14 characters of the plain key off the end: "Cascadeov_login_times" leaves
        // "Cascade". The same prefix must then appear on the other two keys.
        var prefix = storedKey[..^"ov_login_times".Length];
        Assert.Equal(["int " + storedKey + "=3", "string " + prefix + "rank_city=杭州", "float " + prefix + "f=0.8"], _pool.Calls);
    }

    [Fact]
    public void Every_write_reaches_the_pool_even_when_the_value_is_unchanged()
    {
        // Two equal writes give two calls: the storage does not compare with the stored value
        // first.
        OV.Storager.SetInt("k", 1);
        OV.Storager.SetInt("k", 1);
        Assert.Equal(2, _pool.Calls.Count);
    }

    [Fact]
    public void Missing_or_other_typed_key_reads_as_the_default()
    {
        // An empty string that was stored counts as a value and beats the default. Types are not
        // converted: the text "7" read as an int gives the default -1, and a stored int read as
        // text gives null.
        var storage = OV.Storager;
        storage.SetString("text", "7");
        storage.SetString("empty", "");

        Assert.Null(storage.GetString("missing"));
        Assert.Equal("d", storage.GetString("missing", "d"));
        Assert.Equal("", storage.GetString("empty", "d"));
        Assert.Equal(-1, storage.GetInt("text", -1));
        Assert.Equal(0.5f, storage.GetFloat("text", 0.5f));
        storage.SetInt("number", 7);
        Assert.Null(storage.GetString("number"));
    }

    [Fact]
    public void Delete_key_removes_the_stored_value_and_tells_the_pool()
    {
        SDKConfig.ArchivesAddPrefix = true;
        SDKConfig.GameName = "G";
        var storage = OV.Storager;
        storage.SetFloat("volume", 0.25f);
        Assert.True(storage.HasKey("volume"));

        storage.DeleteKey("volume");

        Assert.False(storage.HasKey("volume"));
        // Looks in Prefs under the full key, so the value is shown to be gone and not merely
        // missed through a different prefix.
        Assert.False(Prefs.HasKey("Gvolume"));
        Assert.Equal("delete Gvolume", _pool.Calls[^1]);
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        OV.Storager.SetInt(OV.Storager.ov_isPrivacy, 1);
        // OV.Storager is fetched again after the restart instead of being kept in a variable, so
        // the value is read the way a new launch reads it.
        _sdk.Restart();
        Assert.Equal(1, OV.Storager.GetInt(OV.Storager.ov_isPrivacy));
    }
}
