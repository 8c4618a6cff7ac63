using Cascade.Engine;

namespace Cascade.Game;

/// <summary>A trigger area around the play field: whatever touches it is removed.</summary>
public class Border : Component
{
    protected override void OnTriggerContact(Collider other)
    {
        SceneObject.Destroy(other.Owner);
    }
}
