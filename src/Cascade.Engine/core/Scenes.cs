namespace Cascade.Engine;

/// <summary>
/// Scenes by build index and name. Loads take effect at the end of the frame; a single load
/// destroys every object of the loaded scenes except those kept across loads.
/// </summary>
public static class Scenes
{
    private static Runtime Rt => Runtime.Current ?? throw Runtime.NotRunning();

    /// <summary>Raised after a scene has been built and activated.</summary>
    public static HandlerList<Action<Scene, SceneLoadMode>> SceneLoaded => Rt.SceneLoadedHandlers;

    /// <summary>The scene new objects go to (the last single load).</summary>
    public static Scene ActiveScene => Rt.ActiveScene;
    /// <summary>The name of <see cref="ActiveScene"/>.</summary>
    public static string ActiveSceneName => Rt.ActiveScene.Name;
    /// <summary>How many scenes are registered.</summary>
    public static int SceneCountInBuild => Rt.SceneDefinitions.Count;

    /// <summary>Registers the code that builds a scene. Later registrations of the same index replace earlier ones.</summary>
    public static void Register(int buildIndex, string name, Action<Scene> build) => Rt.RegisterScene(buildIndex, name, build);

    /// <summary>Whether a scene of that name is registered.</summary>
    public static bool IsRegistered(string name) => Rt.FindDefinition(name) != null;

    /// <summary>Loads a scene at the end of this frame; an index nobody registered throws <see cref="ArgumentException"/>.</summary>
    public static void Load(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) =>
        Rt.RequestLoad(Rt.DefinitionOrThrow(buildIndex), mode, background: false);

    /// <summary>Loads a scene by name at the end of this frame; an unknown name throws <see cref="ArgumentException"/>.</summary>
    public static void Load(string name, SceneLoadMode mode = SceneLoadMode.Single) =>
        Rt.RequestLoad(Rt.DefinitionOrThrow(name), mode, background: false);

    /// <summary>
    /// Loads a scene over a few frames while the current one runs; it comes in once its operation
    /// allows activation (set <see cref="SceneLoadOperation.AllowActivation"/> false to hold it back).
    /// An index nobody registered throws <see cref="ArgumentException"/>.
    /// </summary>
    public static SceneLoadOperation LoadInBackground(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) =>
        Rt.RequestLoad(Rt.DefinitionOrThrow(buildIndex), mode, background: true);

    /// <summary>As <see cref="LoadInBackground(int, SceneLoadMode)"/>, by name.</summary>
    public static SceneLoadOperation LoadInBackground(string name, SceneLoadMode mode = SceneLoadMode.Single) =>
        Rt.RequestLoad(Rt.DefinitionOrThrow(name), mode, background: true);

    /// <summary>The scenes loaded now (not the one that keeps objects across loads).</summary>
    public static IReadOnlyList<Scene> LoadedScenes => Rt.LoadedScenes;
}
