using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// The screen manager's shared surface: the game state, the queries on it, the request hooks
/// that other components raise to ask for a screen, and the notification lists they listen on.
/// All of it is process-wide and outlives scene reloads, so every component that adds a
/// handler removes it again when it goes away.
/// </summary>
public partial class UIManager : Component
{
    public enum GameState
    {
        MENU = 0,
        GAME = 1,
        LEVELCOMPLETE = 2,
        GAMEOVER = 3,
        SETTINGS = 4,
        SHOP = 5,
    }

    /// <summary>The current state; the menu when the process starts. Only the screen manager changes it.</summary>
    public static GameState gameState = GameState.MENU;

    // Request hooks: filled by the screen manager, raised by whoever wants a state change.
    public static readonly HandlerList<Action> setMenuDelegate = new();
    public static readonly HandlerList<Action> setGameDelegate = new();
    public static readonly HandlerList<Action<int>> setLevelCompleteDelegate = new();
    public static readonly HandlerList<Action> setGameoverDelegate = new();
    public static readonly HandlerList<Action> setSettingsDelegate = new();
    public static readonly HandlerList<Action<float>> updateProgressBarDelegate = new();

    // Notification lists: raised by the screen manager after a change.
    public static readonly HandlerList<Action> onMenuSet = new();
    public static readonly HandlerList<Action> onGameSet = new();
    public static readonly HandlerList<Action<int>> onLevelCompleteSet = new();
    public static readonly HandlerList<Action> onGameoverSet = new();
    public static readonly HandlerList<Action> onSettingsSet = new();
    public static readonly HandlerList<Action> onNextLevelButtonPressed = new();
    public static readonly HandlerList<Action> onRetryButtonPressed = new();

    public static bool IsGame() => gameState == GameState.GAME;
    public static bool IsLevelComplete() => gameState == GameState.LEVELCOMPLETE;
    public static bool IsGameover() => gameState == GameState.GAMEOVER;
}
