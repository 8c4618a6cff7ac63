namespace Cascade.Engine;

/// <summary>
/// Settings that hosts read from the command line and the environment. The data folder comes
/// from "--data-dir PATH" or CASCADE_DATA_DIR, so tests and several players never share a store.
/// </summary>
public static class EngineSettings
{
    public const string DataDirVariable = "CASCADE_DATA_DIR";
    public const string DataDirOption = "--data-dir";

    /// <summary>The data folder named by the arguments, else the environment, else the player's folder.</summary>
    public static string ResolveDataFolder(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count - 1; i++)
            if (args[i] == DataDirOption) return Path.GetFullPath(args[i + 1]);
        return DefaultDataFolder();
    }

    public static string DefaultDataFolder()
    {
        var env = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (!string.IsNullOrEmpty(baseDir)) return Path.Combine(baseDir, "Cascade");
        // No per-user data folder: a hidden folder in the player's home. Never a fixed shared
        // path (another user of the machine could have made it first); the working folder is the last resort.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(home) ? Environment.CurrentDirectory : home, ".cascade");
    }
}
