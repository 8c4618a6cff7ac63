namespace Cascade.Engine;

/// <summary>
/// An object tree kept outside every scene, never live: nothing in it runs. Instantiating it
/// deep-clones the tree into a scene, where the clone's hooks run as for a new object.
/// </summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string name)
    {
        Root = new SceneObject(name, Runtime.Current, outsideScenes: true);
    }

    public string Name => Root.Name;

    /// <summary>The template's root; build the tree under its transform.</summary>
    public SceneObject Root { get; }

    public T? GetComponent<T>() where T : class => Root.GetComponent<T>();

    public override string ToString() => Name;
}
