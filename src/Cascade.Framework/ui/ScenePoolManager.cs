using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>Marks the pools' holder object: it is kept across scene loads, so pools survive them.</summary>
public sealed class ScenePoolManager : Component
{
    /// <summary>The pools' object survives scene loads.</summary>
    protected override void OnCreate() => SceneObject.KeepAcrossLoads(Owner);
}
