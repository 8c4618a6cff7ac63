using System.Collections;
using System.Globalization;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// The level's result on the level-complete screen: the final picker's count as the headline,
/// and one coin for every ten balls caught, paid at once through <see cref="UIManager.AddCoins"/>
/// and counted up on the screen (with the balance beside it) while the stars come in.
/// </summary>
public sealed class LevelCompleteReward : Component
{
    public const int BallsPerCoin = 10;
    /// <summary>The count-up starts with the stars and takes this long, seconds.</summary>
    public const float CountUpDelay = 0.8f;
    public const float CountUpSeconds = 0.6f;

    public TextLabel? headlineText;
    public TextLabel? rewardText;
    /// <summary>The final picker's count and the coins it earned, at the last level complete.</summary>
    public int finalCount;
    public int coins;

    private StepRoutine? _countUp;

    protected override void OnFirstFrame() => UIManager.onLevelCompleteSet.Add(ShowResult);

    protected override void OnDestroyed() => UIManager.onLevelCompleteSet.Remove(ShowResult);

    public void ShowResult(int starsCount)
    {
        var final = SceneObject.FindComponents<BallsPicker>().FirstOrDefault(p => p.isFinal && p.IsAlive());
        finalCount = final?.ballCount ?? 0;
        coins = finalCount / BallsPerCoin;
        if (headlineText != null) headlineText.Text = Amount(finalCount);
        int before = UIManager.COINS;
        // Paid before anything is shown, so quitting on this screen keeps the coins.
        if (coins > 0) UIManager.AddCoins(coins);
        if (_countUp is { IsRunning: true }) StopRoutine(_countUp);
        _countUp = StartRoutine(CountUp(before, coins));
    }

    private IEnumerator CountUp(int before, int earned)
    {
        var balance = UIManager.instance.IsAlive() ? UIManager.instance!.levelCompleteCoinsText : null;
        void Show(int shown)
        {
            if (rewardText != null) rewardText.Text = "+" + shown.ToString(CultureInfo.InvariantCulture);
            if (balance != null) balance.Text = Utils.FormatAmountString(before + shown);
        }
        Show(0);
        yield return new WaitSeconds(CountUpDelay);
        float start = Clock.Time;
        while (Clock.Time - start < CountUpSeconds)
        {
            float t = (Clock.Time - start) / CountUpSeconds;
            // Fast at first, slowing into the total.
            Show((int)(earned * (1 - (1 - t) * (1 - t))));
            yield return null;
        }
        Show(earned);
    }

    /// <summary>Thousands set apart by a blank, as the coin labels show them.</summary>
    private static string Amount(int n)
    {
        var text = Utils.FormatAmountString(n);
        return text.Length > 0 ? text : n.ToString(CultureInfo.InvariantCulture);
    }
}
