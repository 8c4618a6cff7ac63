using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>Base of the framework's and the SDK's screens: lookups of components on child objects by path.</summary>
public abstract class BaseComponent : Component
{
    /// <summary>The component on the descendant at <paramref name="objPath"/> ("a/b"), or none.</summary>
    public T? GetCompoentWithPath<T>(string objPath) where T : class =>
        GetCompoentWithParent<T>(Transform, objPath);

    /// <summary>The component on the descendant of <paramref name="parent"/> at <paramref name="objPath"/>, or none.</summary>
    public T? GetCompoentWithParent<T>(Transform parent, string objPath) where T : class =>
        parent.Find(objPath)?.Owner.GetComponent<T>();

    /// <summary>The descendant's component, added when it has none. The descendant must exist.</summary>
    public T GetOrAndCompoentWithPath<T>(string objPath) where T : Component, new()
    {
        var child = Transform.Find(objPath)
            ?? throw new InvalidOperationException($"'{Owner.Name}' has no child at '{objPath}'");
        return child.Owner.GetComponent<T>() ?? child.Owner.AddComponent<T>();
    }
}
