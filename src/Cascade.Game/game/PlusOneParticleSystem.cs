/*
 * Gives the game one shared particle effect: the first component to be created puts itself in a
 * static field, and the static play method moves its effect to the given point and plays it.
 */
using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>Holds the "+1" particle effect, which can be played at any point.</summary>
public class PlusOneParticleSystem : Component
{
    public static PlusOneParticleSystem? instance;
    public ParticleEffect plusOneParticleSystem = null!;

    protected override void OnCreate()
    {
        // A later copy removes its whole owner object while the first one is alive.
        if (instance.IsAlive() && instance != this)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        instance = this;
    }

    public static void PlayPlusOneParticles(Vector3 position)
    {
        if (!instance.IsAlive() || instance!.plusOneParticleSystem == null) return;
        instance.plusOneParticleSystem.Transform.Position = position;
        instance.plusOneParticleSystem.Play();
    }
}
