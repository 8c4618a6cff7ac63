using System.Globalization;
using System.Numerics;
using Cascade.Engine;
using Cascade.Game.Content;
using Cascade.Game.Content.Editing;

namespace Cascade.Editing;

/// <summary>
/// The level editor in the window: the level drawn as it plays, its pieces picked and dragged
/// with the pointer, a resize handle and a turn handle on the selected piece, a palette of new
/// pieces, and a bar with play, save, undo, redo and the snap grid. Every change goes through
/// <see cref="LevelEditor"/>; this is only its front end.
/// </summary>
internal static class LevelEditorScene
{
    public const int BuildIndex = 40;
    public const string Name = "LevelEditor";

    /// <summary>The level being edited, kept across the editor's own scene and the play scene.</summary>
    public static LevelEditor? Editor { get; private set; }

    /// <summary>Where the camera looked when the editor last showed, so play and back keep the place.</summary>
    internal static float CameraY = 1.5f;

    /// <summary>
    /// A shipped level's number or a level file, as given on the command line, to the file to
    /// edit; null, with the reason, when there is none.
    /// </summary>
    public static string? Resolve(string arg, out string? problem)
    {
        problem = null;
        if (int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            var files = LevelLibrary.LevelFiles(Path.Combine(App.ReadOnlyDataPath, LevelLibrary.FolderName));
            if (number >= 1 && number <= files.Length) return files[number - 1];
            problem = $"--edit-level: the game has levels 1 to {files.Length}, not {number}";
            return null;
        }
        if (File.Exists(arg)) return Path.GetFullPath(arg);
        problem = $"--edit-level: no level file '{arg}' (give a level number or a level file)";
        return null;
    }

    /// <summary>Opens the level file in the editor and shows it; false, with the file's refusal printed, when it does not load.</summary>
    public static bool Open(Runtime runtime, string path)
    {
        try
        {
            Editor = LevelEditor.Open(path);
        }
        catch (LevelFileException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return false;
        }
        Console.WriteLine($"level editor: {path}");
        GameContent.StartFramework();
        Scenes.Register(BuildIndex, Name, Build);
        runtime.LoadSceneNow(BuildIndex);
        return true;
    }

    /// <summary>Back from a play of the level.</summary>
    public static void Return() => Scenes.Load(BuildIndex);

    private static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, CameraY, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = GameScene.CameraSize;
        camera.Background = GameAssets.SkyBottom;
        var view = new SceneObject("EditorView").AddComponent<LevelEditorView>();
        view.Init(Editor!, camera);
    }
}
