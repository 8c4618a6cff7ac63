/*
 * Switches the game between its screens by raising the transparency and input of one canvas group
 * and clearing the others. Components ask through the static request hooks or buttons call the
 * methods directly; each state method sets gameState, swaps the groups through Utils.HideAllCGs
 * and then raises its notification list, so listeners see the new state. The first frame must fill
 * canvases and register the hooks before the menu is shown. The coin balance is static and
 * mirrored into preferences and the labels.
 */
using System.Collections;
using Cascade.Engine;
using Cascade.Sdk;

namespace Cascade.Game;

/// <summary>
/// The screen manager: five full-screen canvas groups (menu, game, level complete, game over,
/// settings), hidden by transparency and never deactivated, the coin and level labels, and the
/// interstitial request after a finished level.
/// </summary>
public partial class UIManager
{
    public enum Orientation
    {
        Portrait = 0,
        Landscape = 1,
    }

    /// <summary>
    /// Balance in memory, reloaded from preferences whenever a manager is created; a change that
    /// skips AddCoins is neither saved nor shown.
    /// </summary>
    public static int COINS;
    public static UIManager? instance;

    public Orientation orientation;
    public CanvasGroup? MENU;
    public CanvasGroup? GAME;
    public CanvasGroup? LEVELCOMPLETE;
    public CanvasGroup? GAMEOVER;
    public CanvasGroup? SETTINGS;
    public SceneObject? shopManager;
    /// <summary>
    /// Empty until the first frame, so HideAllCGs changes nothing before then.
    /// </summary>
    public CanvasGroup?[] canvases = Array.Empty<CanvasGroup?>();
    public TextLabel? menuCoinsText;
    public TextLabel? gameCoinsText;
    public TextLabel? shopCoinsText;
    public TextLabel? levelCompleteCoinsText;
    public Slider? progressBar;
    public TextLabel? levelText;
    /// <summary>
    /// Tells CloseSettings where to return. SetGame sets it, and a finished or lost level clears
    /// it; SetMenu leaves it alone.
    /// </summary>
    public bool isPlayerGame;

    protected override void OnCreate()
    {
        // The first living manager keeps the slot; a later one takes it only when the holder is
        // gone.
        if (!instance.IsAlive()) instance = this;
        COINS = PrefsManager.GetCoins();
        UpdateCoins();
    }

    protected override void OnFirstFrame()
    {
        // GameScreens assigns the groups after adding this component, so they are gathered here
        // and not in OnCreate.
        canvases = new[] { MENU, GAME, LEVELCOMPLETE, GAMEOVER, SETTINGS };
        ConfigureDelegates();
        SetMenu();
    }

    protected override void OnDestroyed()
    {
        // The hooks are static and outlive this object, so each handler added in
        // ConfigureDelegates needs its match here, or a destroyed manager would still be called.
        setMenuDelegate.Remove(SetMenu);
        setGameDelegate.Remove(SetGame);
        setLevelCompleteDelegate.Remove(SetLevelComplete);
        setGameoverDelegate.Remove(SetGameover);
        setSettingsDelegate.Remove(SetSettings);
        updateProgressBarDelegate.Remove(UpdateProgressBar);
        // Cleared only by its holder, so another manager's registration survives.
        if (instance == this) instance = null;
    }

    public void ConfigureDelegates()
    {
        setMenuDelegate.Add(SetMenu);
        setGameDelegate.Add(SetGame);
        setLevelCompleteDelegate.Add(SetLevelComplete);
        setGameoverDelegate.Add(SetGameover);
        setSettingsDelegate.Add(SetSettings);
        updateProgressBarDelegate.Add(UpdateProgressBar);
    }

    public void SetMenu()
    {
        gameState = GameState.MENU;
        Utils.HideAllCGs(canvases, MENU);
        shopManager?.SetActive(false);
        onMenuSet.Raise();
    }

    /// <summary>Tap to play.</summary>
    public void SetGame()
    {
        AudioSourceManager.Instance.PlayOneSound(AudioClipType.button);
        isPlayerGame = true;
        gameState = GameState.GAME;
        Utils.HideAllCGs(canvases, GAME);
        onGameSet.Raise();
        // Reset after onGameSet, so a value set by one of its handlers is overwritten.
        if (progressBar != null) progressBar.Value = 0;
        // The stored level counts from zero: a stored 0 shows as level 1.
        if (levelText != null) levelText.Text = string.Format(Content.GameLanguage.Text(Content.GameLanguage.Level), PrefsManager.GetLevel() + 1);
    }

    public void SetLevelComplete(int starsCount)
    {
        isPlayerGame = false;
        // The request follows half a second later, after the screen has changed; returning to the
        // menu meanwhile does not cancel it.
        StartRoutine(ShowIntersLater());
        AudioSourceManager.Instance.PlayOneSound(AudioClipType.win);
        gameState = GameState.LEVELCOMPLETE;
        Utils.HideAllCGs(canvases, LEVELCOMPLETE);
        // LevelCompleteReward pays the level's coins inside this call.
        onLevelCompleteSet.Raise(starsCount);
    }

    public void SetGameover()
    {
        isPlayerGame = false;
        StartRoutine(ShowIntersLater());
        AudioSourceManager.Instance.PlayOneSound(AudioClipType.button);
        gameState = GameState.GAMEOVER;
        Utils.HideAllCGs(canvases, GAMEOVER);
        onGameoverSet.Raise();
    }

    /// <summary>An overlay: the state stays what it was.</summary>
    public void SetSettings()
    {
        AudioSourceManager.Instance.PlayOneSound(AudioClipType.button);
        Utils.HideAllCGs(canvases, SETTINGS);
        onSettingsSet.Raise();
    }

    public void CloseSettings()
    {
        AudioSourceManager.Instance.PlayOneSound(AudioClipType.button);
        // During play only the groups are swapped, because SetGame would zero the progress bar and
        // raise onGameSet again.
        if (isPlayerGame)
        {
            Utils.DisableCG(SETTINGS);
            Utils.EnableCG(GAME);
        }
        else SetMenu();
    }

    public void SetShop()
    {
        gameState = GameState.SHOP;
        shopManager?.SetActive(true);
        // With null no group matches, so all five are hidden.
        Utils.HideAllCGs(canvases, null);
    }

    public void CloseShop()
    {
        shopManager?.SetActive(false);
        SetMenu();
    }

    public void NextLevelButtonCallback()
    {
        // The menu handlers run before the next-level handlers, which therefore find the state
        // already at MENU.
        SetMenu();
        onNextLevelButtonPressed.Raise();
    }

    public void RetryButtonCallback()
    {
        AudioSourceManager.Instance.PlayOneSound(AudioClipType.button);
        SetMenu();
        onRetryButtonPressed.Raise();
    }

    public void UpdateProgressBar(float value)
    {
        if (progressBar != null) progressBar.Value = value;
    }

    /// <summary>
    /// With 40 coins, adding 7 shows and saves 47. LevelCompleteReward reads COINS beforehand, so
    /// its count-up can start from 40.
    /// </summary>
    public static void AddCoins(int amount)
    {
        COINS += amount;
        instance?.UpdateCoins();
        PrefsManager.SaveCoins(COINS);
    }

    public void UpdateCoins()
    {
        var text = Utils.FormatAmountString(COINS);
        if (menuCoinsText != null) menuCoinsText.Text = text;
        if (gameCoinsText != null) gameCoinsText.Text = text;
        if (shopCoinsText != null) shopCoinsText.Text = text;
        if (levelCompleteCoinsText != null) levelCompleteCoinsText.Text = text;
    }

    /// <summary>The finished-level interstitial, through the publisher SDK's switches and rules.</summary>
    public void ShowInters()
    {
        OVSDKManager.Instance.ShowIntersByFinish(0, null, "");
        // The SDK records no ad events of its own: the game reports what it asks for.
        OV.Analytics.SendAdEvent(DataAnalytics.AdEventAction.request, DataAnalytics.AdEventType.spot, "");
    }

    /// <summary>Runs on this manager, so a reload within the half second drops the call.</summary>
    private IEnumerator ShowIntersLater()
    {
        yield return new WaitSeconds(0.5f);
        ShowInters();
    }
}
