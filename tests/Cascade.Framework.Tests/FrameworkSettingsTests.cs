/*
 * Checks how FrameworkSettings reads address and key overrides, and which defaults FrameworkConfig
 * has without them. The two parsers return null for text they can't use, while Address and Key go
 * through an environment variable and fall back to the given default.
 */
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public class FrameworkSettingsTests
{
    [Theory]
    [InlineData("https://api.example.test/v2", "https://api.example.test/v2/")]
    [InlineData(" http://127.0.0.1:9000/ ", "http://127.0.0.1:9000/")]
    [InlineData("file:///srv/data/", "file:///srv/data/")]
    [InlineData("ftp://host/", null)]
    [InlineData("not an address", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Address_overrides_must_be_absolute_web_addresses(string? value, string? expected)
    {
        // Spaces around the address are trimmed and a missing final slash is added. A file address
        // passes too, but ftp does not.
        Assert.Equal(expected, FrameworkSettings.ParseAddress(value));
    }

    [Theory]
    [InlineData("90", 90)]
    [InlineData("0x5a", 0x5A)]
    [InlineData("0X1FF", 0x1FF)]
    [InlineData("-3", -3)]
    [InlineData("key", null)]
    [InlineData("", null)]
    public void Key_overrides_are_decimal_or_hex(string value, int? expected)
    {
        // Null marks an unreadable key, so it can't be confused with a key of 0.
        Assert.Equal(expected, FrameworkSettings.ParseKey(value));
    }

    [Fact]
    public void Environment_overrides_replace_the_built_in_defaults()
    {
        const string variable = "CASCADE_TEST_ADDRESS_OVERRIDE";
        Environment.SetEnvironmentVariable(variable, "http://10.0.0.9:81/api");
        try
        {
            Assert.Equal("http://10.0.0.9:81/api/", FrameworkSettings.Address(variable, "http://fallback/"));
        }
        finally
        {
            // Setting null removes the variable, which the two fallback checks below depend on.
            Environment.SetEnvironmentVariable(variable, null);
        }
        Assert.Equal("http://fallback/", FrameworkSettings.Address(variable, "http://fallback/"));
        Assert.Equal(7, FrameworkSettings.Key(variable, 7));
    }

    [Fact]
    public void Defaults_are_the_built_in_settings()
    {
        // The final slash matters because ApiServer.Address joins base and path without adding
        // one.
        Assert.EndsWith("/", FrameworkConfig.BaseUrl);
        Assert.EndsWith("/", FrameworkConfig.DataUrl);
        Assert.Equal(5, FrameworkConfig.HttpTimeout);
        Assert.Equal("1.0.7", FrameworkConfig.Version);
    }
}
