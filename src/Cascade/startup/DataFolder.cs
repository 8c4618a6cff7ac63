using Cascade.Engine;

namespace Cascade;

/// <summary>
/// The run's data folder (the save, the log, pictures): chosen from the options before anything
/// is created, then claimed. A claimed folder is held by an operating-system lock on its
/// "cascade.lock" for the whole run, so a second program on the same folder is told so instead of
/// overwriting the first one's progress; the lock goes with the process, however it ends. A
/// folder that cannot be written leaves the run with its preferences in memory.
/// </summary>
internal sealed class DataFolder : IDisposable
{
    public const string LockFileName = "cascade.lock";

    private FileStream? _lock;

    private DataFolder(string path, bool throwaway)
    {
        Path = path;
        Throwaway = throwaway;
    }

    public string Path { get; }
    /// <summary>A headless run's own folder, removed when the process ends.</summary>
    public bool Throwaway { get; }
    /// <summary>Why the folder cannot be written (none: it can, and it is this run's alone).</summary>
    public string? NotWritable { get; private set; }

    /// <summary>What <see cref="Claim"/> found.</summary>
    public enum Claimed { Ours, InMemory, Taken }

    /// <summary>
    /// The folder the options name: --data-dir, else CASCADE_DATA_DIR, else the per-user one; a
    /// headless run or the level editor (whose plays earn coins) without either gets a throwaway one so the player's save is left alone.
    /// Nothing is created yet.
    /// </summary>
    public static DataFolder Choose(CommandLine options)
    {
        if (options.DataDir != null) return new DataFolder(System.IO.Path.GetFullPath(options.DataDir), false);
        if ((options.Headless || options.EditLevel != null) && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(EngineSettings.DataDirVariable)))
        {
            var throwaway = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cascade-headless-" + Guid.NewGuid().ToString("N"));
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(throwaway, recursive: true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            };
            return new DataFolder(throwaway, true);
        }
        return new DataFolder(EngineSettings.DefaultDataFolder(), false);
    }

    /// <summary>
    /// Creates the folder and takes its lock: <see cref="Claimed.Ours"/>, or
    /// <see cref="Claimed.Taken"/> when another running program holds it, or
    /// <see cref="Claimed.InMemory"/> when it cannot be written at all (<see cref="NotWritable"/> says why).
    /// </summary>
    public Claimed Claim()
    {
        var file = System.IO.Path.Combine(Path, LockFileName);
        try
        {
            Directory.CreateDirectory(Path);
            _lock = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (ex is IOException io && IsHeldByAnother(io)) return Claimed.Taken;
            NotWritable = ex.Message;
            return Claimed.InMemory;
        }
        // Who holds it, for a person who looks; the lock itself is what counts.
        try
        {
            _lock.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            _lock.Write(pid);
            _lock.Flush();
        }
        catch (IOException) { }
        return Claimed.Ours;
    }

    // How the runtime reports the lock held elsewhere: the system's "would block" (EAGAIN: 11 on
    // Linux, 35 on macOS) as the code on Unix, a sharing or lock violation (32, 33) on Windows.
    private static bool IsHeldByAnother(IOException ex) =>
        ex.GetType() == typeof(IOException) && (OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33 : ex.HResult is 11 or 35);

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}
