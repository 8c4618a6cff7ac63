using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

public partial class OVSDKBase
{
    // ---- the online switches: everything is allowed until the online configuration says otherwise ----

    /// <summary>Banners allowed: true without online configuration, else <c>ad_offer</c> is 1.</summary>
    public virtual bool IsOpenBanner() => GetGameConfig() is not { } c || c.ad_offer == 1;

    /// <summary>Interstitials allowed: true without online configuration, else <c>ad_icon</c> is 1.</summary>
    public virtual bool IsOpneInters() => GetGameConfig() is not { } c || c.ad_icon == 1;

    /// <summary>"Other" interstitials allowed: true without online configuration, else <c>otherspot</c> is 1.</summary>
    public virtual bool IsOpneOtherInters() => GetGameConfig() is not { } c || c.otherspot == 1;

    // ---- requests: the base remembers the callbacks; a platform then asks its host ----

    /// <summary>Keeps <paramref name="complate"/> and logs; a platform then asks its host.</summary>
    public virtual void ShowInters(Action<bool>? complate, string scene)
    {
        InterstitialCallback = complate;
        Log("ShowInters.scene" + scene);
    }

    /// <summary>Keeps <paramref name="complate"/> and logs; a platform then asks its host.</summary>
    public virtual void ShowIntersByPause(int level, Action<bool>? complate, string scene)
    {
        InterstitialCallback = complate;
        Log("ShowIntersByPause.scene" + scene);
    }

    /// <summary>Keeps <paramref name="complate"/> and logs; a platform then asks its host.</summary>
    public virtual void ShowIntersByFinish(int level, Action<bool>? complate, string scene)
    {
        InterstitialCallback = complate;
        Log("ShowIntersByFinish.scene" + scene);
    }

    /// <summary>Keeps <paramref name="complate"/> and logs; a platform then asks its host.</summary>
    public virtual void ShowInsterByOther(int level, Action<bool>? complate, string scene)
    {
        InterstitialCallback = complate;
        Log("ShowInsterByOther.scene" + scene);
    }

    /// <summary>Whether an interstitial is ready; true here.</summary>
    public virtual bool IsLoadInters() => true;

    /// <summary>Keeps the two callbacks and logs; a platform then asks its host, whose answer calls one of them.</summary>
    public virtual void ShowReward(string scene, Action? suc, Action? fail)
    {
        IsRewardSuc = false;
        RewardAdSuc = suc;
        RewardAdFail = fail;
    }

    /// <summary>
    /// The host's answer to the latest reward request: the outcome is kept in
    /// <see cref="IsRewardSuc"/>, exactly one of its two callbacks runs, then
    /// <see cref="SDKEvent.RewardClose"/> is raised with the outcome.
    /// </summary>
    public void FinishReward(bool earned)
    {
        IsRewardSuc = earned;
        if (earned)
            RewardAdSuc?.Invoke();
        else
            RewardAdFail?.Invoke();
        SDKEvent.RewardClose.Raise(earned);
    }

    /// <summary>The same as the three-argument form; <paramref name="isInters"/> is not used.</summary>
    public virtual void ShowReward(string scene, Action? suc, Action? fail, bool isInters) => ShowReward(scene, suc, fail);

    // ---- placement rules ----

    /// <summary>
    /// Whether an interstitial at <paramref name="type"/> ("pause", "finish") may be shown at
    /// <paramref name="level"/>. From an online <c>interval</c> of 12 s up only the time since the
    /// last allowed one counts; below it every <c>rate</c>-th request of the placement passes, from
    /// the placement's lowest level (level -1 skips that threshold). Without usable pacing data the
    /// interstitial is allowed.
    /// </summary>
    public virtual bool CheckCanShowSpot(string type, int level)
    {
        _curLevel = level;
        Log("spot level:" + _curLevel);
        var interval = GetGameConfig()?.ad_interval;
        // Without the online pacing there is nothing to hold the interstitial back.
        if (interval == null)
        {
            Log("插屏check：err");
            Spot(type, level, true, "no online pacing (ad_interval): nothing holds it back");
            return true;
        }
        var now = Utility.DateTime.GetTimeStampSecond();
        if (interval.interval >= 12)
        {
            string since = _lastSpotTime == 0 ? "none before" : $"{now - _lastSpotTime} s since the last";
            if (now - _lastSpotTime >= interval.interval)
            {
                _lastSpotTime = now;
                Spot(type, level, true, $"time rule: {since}, interval {interval.interval} s");
                return true;
            }
            Log("插屏限制：没到最小间隔时间" + interval.interval);
            Spot(type, level, false, $"time rule: {since}, interval {interval.interval} s; 插屏限制：没到最小间隔时间{interval.interval}");
            return false;
        }
        return type switch
        {
            "pause" => CountRule(ref _pauseSpotCount, interval, 0, "插屏限制：没到暂停间隔次数"),
            "finish" => CountRule(ref _finishSpotCount, interval, 1, "插屏限制：没到结束间隔次数"),
            _ => Spot(type, level, true, "no count rule for this placement"),
        };
    }

    private static bool Spot(string type, int level, bool allowed, string why)
    {
        SDKTrace.Add(SDKTraceKind.Ad, $"interstitial placement '{type}' at level {level}", allowed ? "allowed" : "refused", why);
        return allowed;
    }

    private bool CountRule(ref int count, DataStruct.SpotOnlineData interval, int entry, string refusal)
    {
        // The count moves first, so a request the level threshold refuses still uses its place.
        count++;
        string type = entry == 0 ? "pause" : "finish";
        if (interval.rates is not { } rates || rates.Count <= entry || rates[entry] is not { } detail)
        {
            Log("插屏check：err");
            return Spot(type, _curLevel, true, "no count rule in the online pacing");
        }
        var rate = detail.rate;
        var passes = rate == -1 || (rate == 0 ? count == 0 : count % rate == 0);
        if (!passes)
        {
            Log(refusal + detail.rate);
            return Spot(type, _curLevel, false, $"count rule: count {count}, rate {rate}; {refusal}{rate}");
        }
        bool reached = _curLevel == -1 || _curLevel >= detail.index;
        return Spot(type, _curLevel, reached, $"count rule: count {count}, rate {rate}; " +
            (reached ? $"level threshold {detail.index} reached" : $"level threshold: level {_curLevel} is below {detail.index}"));
    }

    /// <summary>
    /// The kind of the next interstitial, taken in turn from the online comma-separated
    /// <c>spots</c> list: a piece holding the channel and "v" is a video, one holding the channel
    /// and "icon" a matrix, anything else (or no list) the system kind.
    /// </summary>
    public virtual AdInterType GetIntersType()
    {
        var spots = GetGameConfig()?.spots;
        var position = _spotCount++;
        if (string.IsNullOrEmpty(spots))
            return AdInterType.spot_sys;
        var pieces = spots.Split(',');
        var piece = pieces[(int)((uint)position % (uint)pieces.Length)];
        var channel = GetIntersTypeChannel();
        if (piece.Contains(channel + "v", StringComparison.Ordinal))
            return AdInterType.videospot;
        return piece.Contains(channel + "icon", StringComparison.Ordinal) ? AdInterType.matrixspot : AdInterType.spot_sys;
    }
}
