using Cascade.Engine;

namespace Cascade.Game.Tests.screens;

/// <summary>
/// The level-complete animation on the game's own screen: the ribbon drops in over 0.5 s, the
/// text grows in 0.3 s, each star in 0.2 s, then the next button in 0.2 s, back at full size 1.6 s
/// after the screen is shown. A row of waits must not drift by a frame each.
/// </summary>
public sealed class LevelCompleteAnimationTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(60, 0.001f)]
    [InlineData(30, 0.001f)]
    [InlineData(144, 1f / 144)] // deadlines between frames: each step begins within a frame of its time
    [InlineData(50, 1f / 50)]
    public void Each_piece_starts_and_settles_at_its_time(int fps, float late)
    {
        _game.LoadGameScene();
        _game.Step();
        var animator = SceneObject.FindComponents<UIAnimator>().Single();
        var stars = Enumerable.Range(0, 3).Select(i => animator.starsContainer!.Transform.GetChild(i).GetChild(0)).ToArray();
        var pieces = new (string name, Transform t, float start, float settle)[]
        {
            ("text", animator.levelCompleteTextContainer!.Transform, 0.5f, 0.8f),
            ("star 1", stars[0], 0.8f, 1.0f),
            ("star 2", stars[1], 1.0f, 1.2f),
            ("star 3", stars[2], 1.2f, 1.4f),
            ("next button", animator.nextButton!.Transform, 1.4f, 1.6f),
        };
        var ribbon = animator.topRibbon!;
        float restY = ribbon.AnchoredPosition.Y;

        UIManager.setLevelCompleteDelegate.Raise(3); // the level manager's request at the end of a level
        float shown = Clock.Time;
        var lastZero = new float[pieces.Length];
        var settled = Enumerable.Repeat(float.NaN, pieces.Length).ToArray();
        float ribbonSettled = float.NaN;
        float delta = 1f / fps;
        for (int frame = 0; frame < 2.2f * fps; frame++)
        {
            _game.Step(delta);
            float t = Clock.Time - shown;
            for (int i = 0; i < pieces.Length; i++)
            {
                float scale = pieces[i].t.LocalScale.X;
                if (scale == 0) lastZero[i] = t;
                if (scale == 1 && float.IsNaN(settled[i])) settled[i] = t;
                if (scale != 1) settled[i] = float.NaN;
            }
            if (ribbon.AnchoredPosition.Y == restY && float.IsNaN(ribbonSettled)) ribbonSettled = t;
        }

        Assert.InRange(ribbonSettled, 0.5f - 0.001f, 0.5f + late + 0.001f);
        for (int i = 0; i < pieces.Length; i++)
        {
            var (name, _, start, settle) = pieces[i];
            Assert.True(lastZero[i] >= start - 0.001f && lastZero[i] <= start + late + 0.001f,
                $"{name} began growing at {lastZero[i]:0.000} s, not {start:0.000} s ({fps} fps)");
            Assert.True(settled[i] >= settle - 0.001f && settled[i] <= settle + 2 * late + 0.001f,
                $"{name} settled at {settled[i]:0.000} s, not {settle:0.000} s ({fps} fps)");
        }
    }
}
