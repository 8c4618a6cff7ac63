namespace Cascade.Engine;

/// <summary>
/// An object tree kept outside every scene, never live: nothing in it runs. Instantiating it
/// deep-clones the tree into a scene, where the clone's hooks run as for a new object.
/// </summary>
public sealed class ObjectTemplate
{
    /// <summary>An empty template whose root object is named <paramref name="name"/>; build the tree under <see cref="Root"/>.</summary>
    public ObjectTemplate(string name)
    {
        Root = new SceneObject(name, Runtime.Current, outsideScenes: true);
    }

    /// <summary>The root object's name.</summary>
    public string Name => Root.Name;

    /// <summary>The template's root; build the tree under its transform.</summary>
    public SceneObject Root { get; }

    /// <summary>A component of the root object, or none.</summary>
    public T? GetComponent<T>() where T : class => Root.GetComponent<T>();

    /// <summary>The template's name.</summary>
    public override string ToString() => Name;
}
