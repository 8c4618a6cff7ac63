using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>Named pools of reusable scene objects, offered to games through <c>GI.PoolMgr</c>.</summary>
public interface ISceneObjectPoolManager
{
    /// <summary>Creates the inactive holder object under which every pool parks its members.</summary>
    void InitPoolManager();

    /// <summary>A pool whose members are acquired at the scene root, keeping local placement.</summary>
    ScenePool CreatePool(string poolName, SceneObject prototype, int maxCacheSize);

    /// <summary>The pool of that name; an existing one only takes the new parent and placement flag.</summary>
    ScenePool CreatePool(string poolName, SceneObject prototype, Transform? parent, bool instantiateInWorldSpace, int maxCacheSize);

    /// <summary>The pool of that name, or none.</summary>
    ScenePool? GetPool(string poolName);

    /// <summary>Destroys the pool with its idle members and prototype.</summary>
    void DestroyPool(string poolName);

    /// <summary>Destroys every pool and its objects.</summary>
    void DestroyAllPool();
}
