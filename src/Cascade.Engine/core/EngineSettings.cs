namespace Cascade.Engine;

/// <summary>
/// Settings that hosts read from the command line and the environment. The data folder comes
/// from "--data-dir PATH" or CASCADE_DATA_DIR, so tests and several players never share a store.
/// </summary>
public static class EngineSettings
{
    /// <summary>The environment variable that names the data folder.</summary>
    public const string DataDirVariable = "CASCADE_DATA_DIR";
    /// <summary>The command-line option that names the data folder.</summary>
    public const string DataDirOption = "--data-dir";

    /// <summary>The data folder named by the arguments, else the environment, else the player's folder.</summary>
    public static string ResolveDataFolder(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count - 1; i++)
            if (args[i] == DataDirOption) return Path.GetFullPath(args[i + 1]);
        return DefaultDataFolder();
    }

    /// <summary>
    /// The variable's folder, else the per-user one. Only the name is worked out here: a home that
    /// cannot be written must not stop a run whose variable names a folder that can.
    /// </summary>
    public static string DefaultDataFolder()
    {
        var variable = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(variable)) return Path.GetFullPath(variable);
        return DefaultDataFolder(null,
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));
    }

    /// <summary>
    /// The variable's folder, else "Cascade" in the per-user data folder. Without one, a hidden
    /// folder in the player's home: never a fixed shared path (another user of the machine could
    /// have made it first). The working folder is the last resort, with no home either.
    /// </summary>
    internal static string DefaultDataFolder(string? variable, string? userData, string? home)
    {
        if (!string.IsNullOrWhiteSpace(variable)) return Path.GetFullPath(variable);
        if (!string.IsNullOrEmpty(userData)) return Path.Combine(userData, "Cascade");
        return Path.Combine(string.IsNullOrEmpty(home) ? Environment.CurrentDirectory : home, ".cascade");
    }
}
