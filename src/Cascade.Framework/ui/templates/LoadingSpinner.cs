using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>A ring of dots whose brightness runs round once a second: the loading indicator's sign of life.</summary>
public sealed class LoadingSpinner : Component
{
    /// <summary>Turns a second.</summary>
    public float Speed = 1f;

    /// <summary>Turns a frame's worth.</summary>
    protected override void OnFrame()
    {
        var dots = Transform;
        int n = dots.ChildCount;
        if (n == 0)
            return;
        // Unscaled: the indicator keeps turning while the game is paused behind it.
        float head = Clock.UnscaledTime * Speed * n % n;
        for (int i = 0; i < n; i++)
        {
            if (dots.GetChild(i).Owner.GetComponent<ImageView>() is not { } dot)
                continue;
            float behind = ((head - i) % n + n) % n; // 0 at the head, growing behind it
            dot.Color = dot.Color with { A = 0.2f + 0.8f * MathF.Max(0f, 1f - behind / (n * 0.75f)) };
        }
    }
}
