using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>One place to load scenes by name and to ask for the active one. Main thread only.</summary>
public sealed class SceneManager
{
    private static SceneManager? _instance;

    /// <summary>The single instance, created at first use; it logs nothing.</summary>
    public static SceneManager Instance => _instance ??= new SceneManager();

    internal static void ResetInstance() => _instance = null;

    /// <summary>Loads the scene through the engine (it switches at the end of this frame). An unknown name is logged and ignored.</summary>
    public void LoadScene(string name, SceneLoadMode model = SceneLoadMode.Single)
    {
        if (!Known(name))
            return;
        Scenes.Load(name, model);
    }

    /// <summary>Starts loading in the background; the handle reports progress 0–1 and when it is done. None for an unknown name.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name, SceneLoadMode model = SceneLoadMode.Single) =>
        Known(name) ? Scenes.LoadInBackground(name, model) : null;

    /// <summary>The active scene's name (an additive load does not change it).</summary>
    public string GetCurSceneName() => Scenes.ActiveSceneName;

    private static bool Known(string name)
    {
        if (!string.IsNullOrEmpty(name) && Scenes.IsRegistered(name))
            return true;
        Utility.Debug.LogFM("SceneManager.LoadScene.fail no scene named " + name);
        return false;
    }
}
