using Cascade.Engine;

namespace Cascade.Engine.Tests.core;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cascade-prefs-" + Guid.NewGuid().ToString("N"));
    private string File => Path.Combine(_dir, "prefs.db");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_restart_of_the_store()
    {
        using (var s = new PreferenceStore(File))
        {
            s.SetInt("LEVEL", 7);
            s.SetFloat("volume", 0.25f);
            s.SetString("name", "关卡 玩家");
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
        }
        using var again = new PreferenceStore(File);
        Assert.Equal(7, again.GetInt("LEVEL"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("关卡 玩家", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(3, again.GetInt("gone", 3));
    }

    [Fact]
    public void An_absent_key_or_a_value_of_another_type_reads_as_the_default()
    {
        using var s = new PreferenceStore(File);
        s.SetString("text", "12");
        s.SetInt("number", 5);
        Assert.Equal(9, s.GetInt("text", 9));
        Assert.Equal(1.5f, s.GetFloat("number", 1.5f));
        Assert.Equal("d", s.GetString("number", "d"));
        Assert.Equal(0, s.GetInt("absent"));
        Assert.True(s.HasKey("number"));
        s.SetFloat("number", 2f); // a key may change type
        Assert.Equal(2f, s.GetFloat("number"));
        Assert.Equal(-1, s.GetInt("number", -1));
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_with_one_error_and_a_fresh_store_is_used()
    {
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllText(File, "this is not a database, just a damaged file that used to be one");
        using var cap = Log.Capture();
        using var s = new PreferenceStore(File);
        Assert.Equal(0, s.GetInt("LEVEL"));
        s.SetInt("LEVEL", 2);
        Assert.Single(cap.Lines, l => l.Level == LogLevel.Error);
        Assert.Single(Directory.GetFiles(_dir, "prefs.db.damaged-*"));
        s.Dispose();
        using var again = new PreferenceStore(File);
        Assert.Equal(2, again.GetInt("LEVEL"));
    }

    [Fact]
    public void Each_headless_host_has_its_own_store()
    {
        using var a = new HeadlessHost();
        Prefs.SetInt("LEVEL", 4);
        using var b = new HeadlessHost();
        Assert.NotEqual(a.DataFolder, b.DataFolder);
        Assert.False(Prefs.HasKey("LEVEL"));
    }
}
