using Cascade.Engine;

namespace Cascade.Game.Content;

/// <summary>
/// Stands in for the game-state screens while the scene has none: it fills the request hooks
/// that nobody else filled, a click on an empty screen starts play, and a click after the
/// level-complete request loads the game scene again (the next level). It shows a one-line hint.
/// A scene with a screen manager does not need it, and there it does nothing.
/// </summary>
public sealed class TapToPlayStandIn : Component
{
    public WorldLabel? hint;

    private bool _filledGame, _filledMenu, _filledLevelComplete;
    private bool _secondPhaseWaiting, _listening;

    // On the first frame every object of the scene has been created, so a screen manager would be known by now.
    protected override void OnFirstFrame()
    {
        if (UIManager.instance.IsAlive())
        {
            Enabled = false;
            if (hint != null) hint.Text = "";
            return;
        }
        if (UIManager.setGameDelegate.IsEmpty) { UIManager.setGameDelegate.Add(SetGame); _filledGame = true; }
        if (UIManager.setMenuDelegate.IsEmpty) { UIManager.setMenuDelegate.Add(SetMenu); _filledMenu = true; }
        if (UIManager.setLevelCompleteDelegate.IsEmpty) { UIManager.setLevelCompleteDelegate.Add(SetLevelComplete); _filledLevelComplete = true; }
        LevelManager.onSecondPhaseStarted.Add(OnSecondPhase);
        _listening = true;
        if (_filledMenu) UIManager.setMenuDelegate.Raise();
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (_filledGame) UIManager.setGameDelegate.Remove(SetGame);
        if (_filledMenu) UIManager.setMenuDelegate.Remove(SetMenu);
        if (_filledLevelComplete) UIManager.setLevelCompleteDelegate.Remove(SetLevelComplete);
        if (_listening) LevelManager.onSecondPhaseStarted.Remove(OnSecondPhase);
    }

    private void OnSecondPhase() => _secondPhaseWaiting = true;

    protected override void OnFrame()
    {
        if (Input.PointerDown && UIManager.IsGame()) _secondPhaseWaiting = false;
        // A click completes on release, as a button's does; the press itself arms nothing in the menu.
        if (Input.PointerUp && !Input.PointerOverUi)
        {
            if (UIManager.gameState == UIManager.GameState.MENU && _filledGame) UIManager.setGameDelegate.Raise();
            else if (UIManager.IsLevelComplete() && _filledLevelComplete) NextLevel();
        }
        Refresh();
    }

    private void SetMenu()
    {
        UIManager.gameState = UIManager.GameState.MENU;
        UIManager.onMenuSet.Raise();
    }

    private void SetGame()
    {
        UIManager.gameState = UIManager.GameState.GAME;
        UIManager.onGameSet.Raise();
    }

    private void SetLevelComplete(int starsCount)
    {
        UIManager.gameState = UIManager.GameState.LEVELCOMPLETE;
        UIManager.onLevelCompleteSet.Raise(starsCount);
    }

    private void NextLevel()
    {
        SetMenu();
        UIManager.onNextLevelButtonPressed.Raise();
        Scenes.Load(GameContent.GameSceneIndex);
    }

    private void Refresh()
    {
        if (hint == null) return;
        hint.Text = UIManager.gameState switch
        {
            UIManager.GameState.MENU => "Tap to play",
            UIManager.GameState.LEVELCOMPLETE => "Level complete! Tap for the next level",
            UIManager.GameState.GAME when _secondPhaseWaiting => "Tap to pour again",
            UIManager.GameState.GAME when LevelManager.instance.IsAlive() && LevelManager.instance!.state == LevelManager.State.Pending => "Tap to pour",
            _ => "",
        };
    }
}
