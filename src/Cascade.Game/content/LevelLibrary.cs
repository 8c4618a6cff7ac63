using Cascade.Engine;

namespace Cascade.Game.Content;

/// <summary>The shipped level files, read in file-name order; a file that fails its checks is left out with one error line.</summary>
public static class LevelLibrary
{
    public const string FolderName = "levels";

    public static IReadOnlyList<LevelData> LoadFolder(string folder)
    {
        var levels = new List<LevelData>();
        if (!Directory.Exists(folder))
        {
            Log.Error($"level folder '{folder}' not found; no level can be played");
            return levels;
        }
        string[] files;
        try { files = LevelFiles(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"level folder '{folder}' cannot be read: {ex.Message}; no level can be played");
            return levels;
        }
        foreach (var path in files)
        {
            try
            {
                levels.Add(LevelFile.Load(path));
            }
            catch (LevelFileException ex)
            {
                Log.Error(ex.Message + "; the level is left out");
            }
        }
        return levels;
    }

    /// <summary>The level files of a folder in play order (file name, ordinal).</summary>
    public static string[] LevelFiles(string folder) =>
        Directory.GetFiles(folder, "*.json").OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal).ToArray();
}
