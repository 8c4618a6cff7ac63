/*
 * Tests PreferenceStore on real files: values survive a reopen, a read of the wrong type gives the
 * default, and faults on disk never stop the game. Two kinds of fault are kept apart. A damaged
 * file is moved aside and replaced by a fresh store, while one that cannot be opened, written or
 * moved is left untouched and the values live in memory for the run. Both are reported with a
 * single error, which the tests count through Log.Capture.
 */
using Cascade.Engine;

namespace Cascade.Engine.Tests.core;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The random part gives each test a folder of its own, since xUnit creates a new instance per
    /// test. The folder itself is not created here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cascade-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This property hides the File class inside the tests, hence the full System.IO.File names.
    /// </summary>
    private string File => Path.Combine(_dir, "prefs.db");

    public void Dispose()
    {
        // One fault case makes the path a file instead of a folder, so both kinds of deletion are
        // tried and the one that does not fit may fail.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        try { System.IO.File.Delete(_dir); } catch (IOException) { }
    }

    /// <summary>
    /// Saves LEVEL = 5 and closes the store before a fault is set up; the cases with keepsSaved
    /// expect to read this 5.
    /// </summary>
    private void HealthyStore()
    {
        using var s = new PreferenceStore(File);
        s.SetInt("LEVEL", 5);
    }

    /// <summary>
    /// Ways the store cannot be opened or written although nothing is damaged, and whether the
    /// values already saved can still be read for the run.
    /// </summary>
    [Theory]
    [InlineData("the store is a folder", false)]
    [InlineData("the -wal file is a folder", true)]
    [InlineData("the store file is read-only", true)]
    [InlineData("the data folder is read-only", true)]
    [InlineData("the data folder is read-only and empty", false)]
    [InlineData("the data folder is a file", false)]
    [InlineData("a damaged store cannot be moved aside", false)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_store_that_cannot_be_opened_or_written_is_reported_once_kept_in_memory_and_never_moved(string fault, bool keepsSaved)
    {
        ReadOnlyGuard? guard = null;
        byte[]? saved = null;
        switch (fault)
        {
            case "the store is a folder":
                Directory.CreateDirectory(File);
                break;
            case "the -wal file is a folder":
                HealthyStore();
                // A folder now occupies the name, so no file can be created there, while the store
                // file itself stays intact.
                Directory.CreateDirectory(File + "-wal");
                break;
            case "the store file is read-only":
                HealthyStore();
                guard = new ReadOnlyGuard(File);
                break;
            case "the data folder is read-only":
                HealthyStore();
                guard = new ReadOnlyGuard(_dir);
                break;
            case "the data folder is read-only and empty":
                Directory.CreateDirectory(_dir);
                guard = new ReadOnlyGuard(_dir);
                break;
            case "the data folder is a file":
                System.IO.File.WriteAllText(_dir, "a file where the folder should be");
                break;
            case "a damaged store cannot be moved aside":
                Directory.CreateDirectory(_dir);
                // Moving a file aside means changing its folder, so with the folder read-only this
                // damaged file has to stay where it is.
                System.IO.File.WriteAllText(File, "this is not a database");
                guard = new ReadOnlyGuard(_dir);
                break;
        }
        // Taken before the store is opened, for the byte comparison at the end. It stays null
        // where the path is a folder or nothing exists.
        if (System.IO.File.Exists(File)) saved = System.IO.File.ReadAllBytes(File);
        // A null guard is fine in a using. The block ends before the final checks, so the store is
        // closed and the guard released by then.
        using (guard)
        {
            using var cap = Log.Capture();
            using var s = new PreferenceStore(File);
            // Permission bits do not stop every user; where nothing stops the write the store just works.
            if (guard is { Holds: false })
            {
                // Only a guard that exists and does not hold gets here; cases without a guard go
                // on to the checks below.
                s.SetInt("LEVEL", 9);
                Assert.True(s.IsPersistent);
                return;
            }
            Assert.Equal(keepsSaved ? 5 : 0, s.GetInt("LEVEL"));
            // Writes 10 to 18, so 18 is the value expected below, and nine failed writes must
            // still give one error.
            for (var i = 0; i < 9; i++)
                s.SetInt("LEVEL", 10 + i);
            // Setting and deleting text must also work without a usable file.
            s.SetString("name", "玩家");
            s.DeleteKey("name");

            Assert.False(s.IsPersistent);
            Assert.Equal(18, s.GetInt("LEVEL"));
            // Tests run side by side: only the store's own lines count (one, however often it is written).
            var error = Assert.Single(cap.Lines, l => l.Text.StartsWith("preference store", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.StartsWith($"preference store '{File}' ", error.Text);
            Assert.Contains("cannot be", error.Text);
            Assert.Contains("keeps preferences in memory", error.Text);
            Assert.DoesNotContain("moved to", error.Text);
        }
        // A store is never moved aside unless damaged, never deleted, never changed.
        if (Directory.Exists(_dir))
            Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
        // Compares raw bytes, so even a rewrite that kept the same values would fail.
        if (saved != null)
            Assert.Equal(saved, System.IO.File.ReadAllBytes(File));
    }

    [Fact]
    public void The_engine_reports_a_store_it_cannot_open_once_for_the_whole_run()
    {
        // A folder takes the place of the store file, so the host cannot open it.
        Directory.CreateDirectory(Path.Combine(_dir, "prefs.db"));
        using var cap = Log.Capture();
        using var host = new HeadlessHost(new RuntimeOptions { DataFolder = _dir });
        for (var i = 0; i < 9; i++)
            Prefs.SetInt("LEVEL", i);
        Assert.Equal(8, Prefs.GetInt("LEVEL"));
        // Counts errors from any source, not just the store's: neither the nine writes nor the
        // read may add a second one.
        Assert.Single(cap.Lines, l => l.Level >= LogLevel.Error);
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
            // Deleted before closing, so that the deletion as well as the values has to survive
            // the reopening.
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
        // The text "12" is not converted to a number: the stored type decides, and the caller's
        // default of 9 comes back.
        Assert.Equal(9, s.GetInt("text", 9));
        Assert.Equal(1.5f, s.GetFloat("number", 1.5f));
        Assert.Equal("d", s.GetString("number", "d"));
        Assert.Equal(0, s.GetInt("absent"));
        Assert.True(s.HasKey("number"));
        s.SetFloat("number", 2f); // a key may change type
        Assert.Equal(2f, s.GetFloat("number"));
        // The float replaced the integer instead of being kept beside it, so an integer read no
        // longer finds 5.
        Assert.Equal(-1, s.GetInt("number", -1));
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_with_one_error_and_a_fresh_store_is_used()
    {
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllText(File, "this is not a database, just a damaged file that used to be one");
        using var cap = Log.Capture();
        using var s = new PreferenceStore(File);
        // Nothing can be recovered from the damaged file, so the fresh store answers with the
        // default.
        Assert.Equal(0, s.GetInt("LEVEL"));
        s.SetInt("LEVEL", 2);
        Assert.Single(cap.Lines, l => l.Level == LogLevel.Error);
        Assert.Single(Directory.GetFiles(_dir, "prefs.db.damaged-*"));
        // Closed here so that the next store reads from disk; the using disposes it a second time
        // at the end of the test.
        s.Dispose();
        using var again = new PreferenceStore(File);
        Assert.Equal(2, again.GetInt("LEVEL"));
    }

    [Fact]
    public void Each_headless_host_has_its_own_store()
    {
        using var a = new HeadlessHost();
        Prefs.SetInt("LEVEL", 4);
        // The first host is still alive, but Prefs now goes to the newer one, so the LEVEL written
        // above must not be visible.
        using var b = new HeadlessHost();
        Assert.NotEqual(a.DataFolder, b.DataFolder);
        Assert.False(Prefs.HasKey("LEVEL"));
    }
}
