namespace Cascade.Engine;

/// <summary>
/// Scenes by build index and name. Loads take effect at the end of the frame; a single load
/// destroys every object of the loaded scenes except those kept across loads.
/// </summary>
public static class Scenes
{
    private static Runtime Rt => Runtime.Current ?? throw new InvalidOperationException("no engine runtime is running");

    /// <summary>Raised after a scene has been built and activated.</summary>
    public static HandlerList<Action<Scene, SceneLoadMode>> SceneLoaded => Rt.SceneLoadedHandlers;

    public static Scene ActiveScene => Rt.ActiveScene;
    public static string ActiveSceneName => Rt.ActiveScene.Name;
    public static int SceneCountInBuild => Rt.SceneDefinitions.Count;

    /// <summary>Registers the code that builds a scene. Later registrations of the same index replace earlier ones.</summary>
    public static void Register(int buildIndex, string name, Action<Scene> build) => Rt.RegisterScene(buildIndex, name, build);

    public static bool IsRegistered(string name) => Rt.FindDefinition(name) != null;

    public static void Load(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) =>
        Rt.RequestLoad(Rt.DefinitionOrThrow(buildIndex), mode, background: false);

    public static void Load(string name, SceneLoadMode mode = SceneLoadMode.Single) =>
        Rt.RequestLoad(Rt.DefinitionOrThrow(name), mode, background: false);

    public static SceneLoadOperation LoadInBackground(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) =>
        Rt.RequestLoad(Rt.DefinitionOrThrow(buildIndex), mode, background: true);

    public static SceneLoadOperation LoadInBackground(string name, SceneLoadMode mode = SceneLoadMode.Single) =>
        Rt.RequestLoad(Rt.DefinitionOrThrow(name), mode, background: true);

    public static IReadOnlyList<Scene> LoadedScenes => Rt.LoadedScenes;
}
