namespace Cascade.Engine;

/// <summary>A loaded scene: its root objects in order. Built by the code registered for it.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>The scene's registered name.</summary>
    public string Name { get; }
    /// <summary>Build index; −1 for the scene of objects kept across loads.</summary>
    public int BuildIndex { get; }
    internal Runtime Runtime { get; }
    /// <summary>False while the scene is being built and after it was unloaded.</summary>
    public bool IsLive { get; internal set; }
    /// <summary>True from the load until the scene is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The scene's root objects, in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;
    /// <summary>Root objects in the scene.</summary>
    public int RootCount => _roots.Count;

    internal SceneObject[] RootsSnapshot() => _roots.ToArray();

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>The scene's name.</summary>
    public override string ToString() => Name;
}

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>The loaded scenes go (all but what is kept across loads); the new one becomes the active scene.</summary>
    Single,
    /// <summary>The new scene joins the loaded ones.</summary>
    Additive,
}

/// <summary>
/// A scene loading in the background. Progress climbs to 0.9 while loading; the switch waits
/// until <see cref="AllowActivation"/> is true and then happens at the end of that frame.
/// </summary>
public sealed class SceneLoadOperation : IPendingOperation
{
    internal SceneLoadOperation(SceneDefinition def, SceneLoadMode mode, int loadFrames)
    {
        Definition = def;
        Mode = mode;
        FramesLeft = loadFrames;
    }

    internal SceneDefinition Definition { get; }
    internal SceneLoadMode Mode { get; }
    internal int FramesLeft;

    /// <summary>The name of the scene being loaded.</summary>
    public string SceneName => Definition.Name;
    /// <summary>0 → 0.9 while loading; 1 once the scene is active.</summary>
    public float Progress { get; internal set; }
    /// <summary>True once the scene is active.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>While false the loaded scene waits at 0.9 and is not shown.</summary>
    public bool AllowActivation { get; set; } = true;
    /// <summary>Called on the main thread when the scene has become active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

internal sealed record SceneDefinition(int BuildIndex, string Name, Action<Scene> Build);
