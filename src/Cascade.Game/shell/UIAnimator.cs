/*
 * Plays the entrance of the level-complete screen each time UIManager raises onLevelCompleteSet.
 * One routine first puts the parts into their hidden start poses, then releases them in turn, with
 * waits as long as the tweens they follow. The subscription lasts from the first frame until
 * destruction, because the notification list is static and outlives the component.
 */
using System.Collections;
using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>The level-complete animation: ribbon drops in, then the text, the stars one by one, the next button.</summary>
public sealed class UIAnimator : Component
{
    public LayoutRect? topRibbon;
    public LayoutRect? levelCompleteTextContainer;
    public LayoutRect? starsContainer;
    public LayoutRect? nextButton;

    protected override void OnFirstFrame() => UIManager.onLevelCompleteSet.Add(StartLevelCompleteAnimation);

    protected override void OnDestroyed() => UIManager.onLevelCompleteSet.Remove(StartLevelCompleteAnimation);

    public void StartLevelCompleteAnimation(int starsCount) => StartRoutine(LevelCompleteAnimationRoutine(starsCount));

    public IEnumerator LevelCompleteAnimationRoutine(int starsCount)
    {
        // Collects the first child of each slot, in child order; the slot itself is never scaled,
        // and a slot without children is skipped.
        var stars = new List<Transform>();
        if (starsContainer != null)
            for (int i = 0; i < starsContainer.Transform.ChildCount; i++)
            {
                var slot = starsContainer.Transform.GetChild(i);
                if (slot.ChildCount > 0) stars.Add(slot.GetChild(0));
            }

        if (topRibbon != null)
        {
            // The current position is taken as the resting place: the ribbon jumps 250 units along
            // Y and springs back to it.
            var p = topRibbon.AnchoredPosition;
            topRibbon.AnchoredPosition = p + new Vector2(0, 250);
            var ribbon = topRibbon;
            Tween.Vector2To(ribbon.AnchoredPosition, p, 0.5f, v => ribbon.AnchoredPosition = v, Ease.Spring, () => ribbon.IsAlive());
        }
        SetScale(levelCompleteTextContainer?.Transform, 0);
        foreach (var s in stars) SetScale(s, 0);
        SetScale(nextButton?.Transform, 0);
        yield return new WaitSeconds(0.5f);

        ScaleUp(levelCompleteTextContainer?.Transform, 0.3f);
        yield return new WaitSeconds(0.3f);

        // Bounded by the stars found as well as by the count. Three stars put the next button at
        // 0.5 + 0.3 + 3 × 0.2 = 1.4 s; the first star's 0.8 s matches
        // LevelCompleteReward.CountUpDelay.
        for (int i = 0; i < starsCount && i < stars.Count; i++)
        {
            ScaleUp(stars[i], 0.2f);
            yield return new WaitSeconds(0.2f);
        }

        ScaleUp(nextButton?.Transform, 0.2f);
    }

    private static void SetScale(Transform? t, float s)
    {
        // Only X and Y are driven; Z is kept, with 0 replaced by 1.
        if (t != null) t.LocalScale = new Vector3(s, s, t.LocalScale.Z == 0 ? 1 : t.LocalScale.Z);
    }

    private static void ScaleUp(Transform? t, float seconds)
    {
        if (t != null) Tween.ScaleTo(t, new Vector3(1, 1, t.LocalScale.Z == 0 ? 1 : t.LocalScale.Z), seconds, Ease.Spring);
    }
}
