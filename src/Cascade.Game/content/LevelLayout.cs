using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game.Content;

/// <summary>
/// Where the screens' texts and pictures and the level's labels fall on the screen, and which of
/// them overlap: screen text over screen text, anything on a screen over a label of the level,
/// and level labels over each other. Counters are measured at four digits, a moving gate's
/// caption over its whole slide, a picker's counter at the size of the container it turns into.
/// </summary>
public static class LevelLayout
{
    /// <summary>Overlaps of less than this many pixels each way are edges touching, not text hidden.</summary>
    public const float Tolerance = 1f;
    private const string WidestCount = "8888";

    private sealed record Piece(string What, Rect Box);

    /// <summary>
    /// The overlaps in the game scene as it stands (loaded on a level, the level spawned and its
    /// first frame run, the menu showing); the scene is left on the game screen. Empty when
    /// nothing overlaps.
    /// </summary>
    public static IReadOnlyList<string> Check()
    {
        var problems = new List<string>();
        var manager = LevelManager.instance;
        var ui = UIManager.instance;
        if (!manager.IsAlive() || !ui.IsAlive() || manager!.cameraTransform == null)
        {
            problems.Add("the game scene is not loaded");
            return problems;
        }
        var camera = manager.cameraTransform.Owner.GetComponent<Camera>()!;
        var labels = LevelLabels(manager);
        foreach (var empty in manager.Owner.GetComponentsInChildren<WorldLabel>().Where(l => l.IsActiveAndEnabled && l.Text.Length == 0))
            problems.Add($"the label of {empty.Transform.Parent?.Owner.Name} has no text yet (the level's first frame has not run)");

        // Labels of the level over each other, wherever the camera stands (compared in pixels).
        float ppu = camera.PixelsPerUnit;
        for (int i = 0; i < labels.Count; i++)
            for (int j = i + 1; j < labels.Count; j++)
                if (Overlap(ToScreen(labels[i].Box, Vector3.Zero, ppu), ToScreen(labels[j].Box, Vector3.Zero, ppu)))
                    problems.Add($"{labels[i].What} overlaps {labels[j].What}");

        var firstView = GameScene.CameraStart;
        var secondView = manager.cameraSecondPhasePosition;
        Utils.HideAllCGs(ui!.canvases, ui.MENU);
        var bodies = PickerBodies(manager);
        CheckScreen(problems, "menu", ui.MENU!, labels, bodies, camera, (firstView, "first phase"));
        // The game screen as tap to play leaves it.
        ui.SetGame();
        CheckScreen(problems, "game", ui.GAME!, labels, bodies, camera, (firstView, "first phase"), (secondView, "second phase"));
        return problems;
    }

    private static void CheckScreen(List<string> problems, string screen, CanvasGroup group, List<Piece> labels, List<Piece> bodies,
        Camera? camera, params (Vector3 at, string phase)[] views)
    {
        var texts = new List<Piece>();
        var shown = new List<Piece>();
        var full = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var g in group.Owner.GetComponentsInChildren<UiGraphic>())
        {
            if (!g.IsActiveAndEnabled || g.Color.A <= 0) continue;
            switch (g)
            {
                case TextLabel t when t.Text.Length > 0:
                    foreach (var box in BothPlaces(g, t.GetTextScreenRect()))
                    {
                        var piece = new Piece($"the {screen} screen's text \"{t.Text}\"", box);
                        texts.Add(piece);
                        shown.Add(piece);
                    }
                    break;
                case ImageView image:
                {
                    var rect = image.Owner.GetComponent<LayoutRect>()?.GetScreenRect();
                    // A shade or a clear control over the whole screen hides nothing by itself.
                    if (rect is not { } r || r.Width * r.Height >= 0.8f * full.Width * full.Height) continue;
                    foreach (var box in BothPlaces(g, r)) shown.Add(new Piece($"the {screen} screen's {image.Owner.Name}", box));
                    break;
                }
            }
        }
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                if (Overlap(texts[i].Box, texts[j].Box))
                    problems.Add($"{texts[i].What} overlaps {texts[j].What}");

        foreach (var (at, phase) in views)
        {
            float ppu = camera!.PixelsPerUnit;
            // Words over a picker's dark body cannot be read either.
            foreach (var body in bodies)
            {
                var box = ToScreen(body.Box, at, ppu);
                foreach (var t in texts)
                    if (Overlap(box, t.Box))
                        problems.Add($"{t.What} lies on {body.What} ({phase})");
            }
            foreach (var label in labels)
            {
                var box = ToScreen(label.Box, at, ppu);
                if (!Overlap(box, full)) continue; // out of this view
                var inside = box.Intersect(full);
                if (box.Width - inside.Width > Tolerance || box.Height - inside.Height > Tolerance)
                    problems.Add($"the screen's edge cuts {label.What} ({phase})");
                foreach (var s in shown)
                    if (Overlap(box, s.Box))
                        problems.Add($"{s.What} covers {label.What} ({phase})");
            }
        }
    }

    /// <summary>Texts of one screen that overlap each other (an overlay screen, whose shade hides the level).</summary>
    public static IReadOnlyList<string> CheckScreenTexts(CanvasGroup group, string screen)
    {
        var problems = new List<string>();
        CheckScreen(problems, screen, group, new List<Piece>(), new List<Piece>(), null);
        return problems;
    }

    /// <summary>
    /// Where a screen piece stands: a control of the top row that makes way for the banner is
    /// checked both in its place and lowered under the banner, whichever it is now.
    /// </summary>
    private static IEnumerable<Rect> BothPlaces(UiGraphic g, Rect now)
    {
        BannerSpace? space = null;
        for (var t = g.Transform; t != null && space == null; t = t.Parent) space = t.Owner.GetComponent<BannerSpace>();
        if (space?.Owner.GetComponent<LayoutRect>() is not { } rect || rect.Size.Y <= 0)
        {
            yield return now;
            yield break;
        }
        float drop = BannerSpace.BannerHeight * rect.GetScreenRect().Height / rect.Size.Y;
        var home = space.Lifted ? now with { Y = now.Y + drop } : now;
        yield return home;
        yield return home with { Y = home.Y - drop };
    }

    /// <summary>The pickers' bodies (the final one's band across the field), in world units.</summary>
    private static List<Piece> PickerBodies(LevelManager manager)
    {
        var pieces = new List<Piece>();
        foreach (var picker in manager.Owner.GetComponentsInChildren<BallsPicker>())
        {
            var look = picker.Owner.GetComponent<ShapeRenderer>();
            if (look == null) continue;
            var p = picker.Transform.Position;
            pieces.Add(new Piece($"the body of {picker.Owner.Name}", new Rect(p.X - look.Size.X / 2, p.Y - look.Size.Y / 2, look.Size.X, look.Size.Y)));
        }
        return pieces;
    }

    /// <summary>Every label of the spawned level, in world units, as wide as it can grow.</summary>
    private static List<Piece> LevelLabels(LevelManager manager)
    {
        var pieces = new List<Piece>();
        foreach (var label in manager.Owner.GetComponentsInChildren<WorldLabel>())
        {
            if (!label.IsActiveAndEnabled) continue;
            if (label.Text.Length == 0) continue; // reported by the caller
            var owner = label.Transform.Parent?.Owner;
            string name = owner?.Name ?? label.Owner.Name;
            Rect box;
            if (owner?.GetComponent<BallsPicker>() != null || owner?.GetComponent<BallsContainer>() != null)
            {
                // Counters grow during play, and a picker's becomes a container's at the second phase.
                var (text, size) = (label.Text, label.FontSize);
                label.Text = WidestCount;
                label.FontSize = Math.Max(size, Prefabs.ContainerCountSize);
                box = label.GetWorldRect();
                (label.Text, label.FontSize) = (text, size);
                pieces.Add(new Piece($"the counter of {name}", box));
                continue;
            }
            box = label.GetWorldRect();
            if (owner?.GetComponent<MovingMultiplier>() is { } moving)
            {
                // The caption slides with its gate over [−maxX, maxX].
                float x = moving.Transform.Position.X;
                box = Rect.FromMinMax(new Vector2(box.X - x - moving.maxX, box.Y), new Vector2(box.XMax - x + moving.maxX, box.YMax));
            }
            pieces.Add(new Piece($"the label \"{label.Text}\" of {name}", box));
        }
        return pieces;
    }

    private static Rect ToScreen(Rect world, Vector3 camera, float ppu)
    {
        var min = new Vector2((world.X - camera.X) * ppu + Screen.Width / 2f, (world.Y - camera.Y) * ppu + Screen.Height / 2f);
        return new Rect(min.X, min.Y, world.Width * ppu, world.Height * ppu);
    }

    private static bool Overlap(Rect a, Rect b)
    {
        var o = a.Intersect(b);
        return o.Width > Tolerance && o.Height > Tolerance;
    }

    /// <summary>
    /// Loads level <paramref name="index"/> of a level folder in an engine of its own (a
    /// throwaway data folder) and checks its layout.
    /// </summary>
    public static IReadOnlyList<string> CheckInOwnEngine(string levelsFolder, int index)
    {
        GameContent.ResetProcessState();
        try
        {
            using var host = new HeadlessHost();
            GameContent.Register(levelsFolder);
            Prefs.SetInt(LevelManager.LevelKey, index);
            host.Runtime.LoadSceneNow(GameContent.GameSceneIndex);
            // The level is spawned on the manager's first frame, and its gates caption themselves on theirs.
            host.Step();
            host.Step();
            return Check();
        }
        finally
        {
            GameContent.ResetProcessState();
        }
    }
}
