using Cascade.Engine;

namespace Cascade.Game;

/// <summary>Reloads the game scene for the next level, or to play the stored level again.</summary>
public sealed class GameManager : Component
{
    public const int GameSceneIndex = 1;

    protected override void OnCreate() => UIManager.onNextLevelButtonPressed.Add(SetNextLevel);

    // A scene change by any other way must not leave this manager's handler behind.
    protected override void OnDestroyed() => UIManager.onNextLevelButtonPressed.Remove(SetNextLevel);

    /// <summary>Removes its own handler first, so the reloaded scene's manager is the only one listening.</summary>
    public void SetNextLevel()
    {
        UIManager.onNextLevelButtonPressed.Remove(SetNextLevel);
        Scenes.Load(GameSceneIndex);
    }

    /// <summary>The restart control.</summary>
    public void Retry()
    {
        AudioSourceManager.Instance.PlayOneSound(AudioClipType.button);
        SetNextLevel();
    }
}
