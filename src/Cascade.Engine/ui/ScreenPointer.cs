using System.Numerics;

namespace Cascade.Engine;

/// <summary>What the pointer would meet on the running engine's screens.</summary>
public static class ScreenPointer
{
    /// <summary>
    /// The screen element a press at <paramref name="screen"/> (pixels, origin bottom-left) would
    /// land on: the topmost one that blocks the pointer, canvas order and groups respected; none
    /// when the press would reach the world behind the screens.
    /// </summary>
    public static SceneObject? ElementAt(Vector2 screen) => Runtime.Current?.Ui.HitTest(screen)?.Owner;
}
