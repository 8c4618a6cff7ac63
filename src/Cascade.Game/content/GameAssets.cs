/*
 * Builds one ball material, two synthesized effects and an eight-colour palette per instance,
 * while the fixed scene colours are static and need no instance.
 */
using Cascade.Engine;

namespace Cascade.Game.Content;

/// <summary>Materials, sounds and colours shared by every template of one engine run.</summary>
public sealed class GameAssets
{
    public GameAssets()
    {
        BallMaterial = new Material("Ball");
        BallMaterial.SetColor("_BaseColor", Color.White);
        PopClip = AudioClip.Synthesize("pop", 0.07f, t =>
        {
            // A short falling blip.
            float f = 900f - 5000f * t;
            // The phase is f times t, so the pitch heard falls twice as fast as f: from 900 Hz to
            // about 200 Hz at 0.07 s, where f is 550. The decay is then near 0.015, so the clip
            // ends almost silent.
            return MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-t * 60f) * 0.5f;
        });
        PadClip = AudioClip.Synthesize("pad", 0.05f, t => MathF.Sin(2 * MathF.PI * 220f * t) * MathF.Exp(-t * 80f) * 0.4f);
        // Hues step by 0.125 from 0 to 0.875; stopping short of 1 avoids repeating the red of hue
        // 0.
        BallPalette = new ColorPalette("Balls", Enumerable.Range(0, 8).Select(i => Color.FromHsv(i / 8f, 0.55f, 0.7f)));
    }

    public Material BallMaterial { get; }
    public AudioClip PopClip { get; }
    public AudioClip PadClip { get; }
    public ColorPalette BallPalette { get; }

    public static readonly Color SkyTop = new(0.47f, 0.72f, 0.93f);
    public static readonly Color SkyBottom = new(0.86f, 0.93f, 0.98f);
    public static readonly Color Obstacle = new(0.30f, 0.36f, 0.46f);
    public static readonly Color Wall = new(0.22f, 0.27f, 0.36f);
    public static readonly Color ContainerBody = new(0.95f, 0.62f, 0.20f);
    public static readonly Color PickerBody = new(0.18f, 0.22f, 0.30f, 0.85f);
    public static readonly Color FinalPickerBody = new(0.16f, 0.45f, 0.32f, 0.9f);
    public static readonly Color DiminisherBand = new(0.85f, 0.18f, 0.35f, 0.75f);
    public static readonly Color Label = Color.White;
    public static readonly Color GateLabel = new(0.08f, 0.1f, 0.16f);
}
