using Cascade.Engine;

namespace Cascade.Game;

/// <summary>The celebration particles when the level-complete screen shows.</summary>
public sealed class EffectsManager : Component
{
    /// <summary>The burst on the level-complete screen.</summary>
    public UiParticleEffect? levelCompleteParticles;

    protected override void OnCreate() => UIManager.onLevelCompleteSet.Add(PlayLevelCompleteParticles);

    protected override void OnDestroyed() => UIManager.onLevelCompleteSet.Remove(PlayLevelCompleteParticles);

    public void PlayLevelCompleteParticles(int none) => levelCompleteParticles?.Play();
}
