/*
 * Builds an object tree for one level in memory and returns it as a template for later use. The
 * container that pours first comes before the walls, borders and elements, which all hang under
 * the template's root. The order of checks matters: values are used as given, so ranges must
 * already have been enforced by the level reader.
 */
using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game.Content;

/// <summary>Turns a checked level file into its level template.</summary>
public static class LevelBuilder
{
    /// <summary>
    /// Added outside the field: wall centres sit half of this beyond HalfWidth, so the inner faces
    /// stay exactly at ±HalfWidth.
    /// </summary>
    public const float WallThickness = 0.3f;

    public static ObjectTemplate Build(LevelData level, ObjectTemplate ball)
    {
        // The file name without its extension becomes the template name, which is also the last
        // part of its resource key.
        var template = new ObjectTemplate(Path.GetFileNameWithoutExtension(level.File));
        var root = template.Root;
        root.AddComponent<SecondPhaseCameraPosition>().position = level.CameraSecondPhasePosition;

        var containerObject = new SceneObject("BallsContainer", root.Transform);
        containerObject.Transform.LocalPosition = new Vector3(level.Container.Position, 0);
        Prefabs.DressContainer(containerObject, ball, level.Container.BallCount, level.Container.DroppingRate);
        if (level.Container.SlideMaxX > 0) Prefabs.AddSlide(containerObject, level.Container.SlideMaxX);

        // One container template is shared by every picker of the level, final or not.
        var secondPhase = Prefabs.ContainerTemplate(ball, level.SecondPhaseDroppingRate);
        BuildField(root.Transform, level.Field);
        foreach (var e in level.Elements)
        {
            // Type name plus two-digit index: the MultiplierData at index 3 becomes
            // "Multiplier03".
            string name = $"{e.GetType().Name.Replace("Data", "")}{e.Index:00}";
            // There is no default case, so a new element type builds nothing until it gets a case
            // here.
            switch (e)
            {
                case MultiplierData m: Prefabs.Multiplier(root.Transform, name, m.Position, m.Width, m.Multiplier); break;
                case MovingMultiplierData m: Prefabs.MovingMultiplier(root.Transform, name, m.Position, m.Width, m.Multiplier, m.MaxX, m.MoveSpeed); break;
                case DiminisherData d: Prefabs.Diminisher(root.Transform, name, d.Position, d.Width, d.Amount); break;
                case PickerData p: Prefabs.Picker(root.Transform, name, p.Position, p.Width, p.IsFinal, secondPhase); break;
                case WallData w: Prefabs.Wall(root.Transform, name, w.Position, w.Size, w.Angle, GameAssets.Obstacle); break;
                case RampData r: Prefabs.Ramp(root.Transform, name, r.From, r.To, r.Thickness); break;
                case PegData p: Prefabs.Peg(root.Transform, name, p.Position, p.Radius); break;
                case FunnelData f: Prefabs.Funnel(root.Transform, name, f.Position, f.TopWidth, f.BottomWidth, f.Height); break;
                case BorderData b: Prefabs.Border(root.Transform, name, b.Position, b.Size); break;
            }
        }
        return template;
    }

    /// <summary>Side walls the balls bounce off, and borders past every edge for anything that escapes.</summary>
    private static void BuildField(Transform root, FieldData f)
    {
        float height = f.Top - f.Bottom;
        float midY = (f.Top + f.Bottom) / 2;
        float wallX = f.HalfWidth + WallThickness / 2;
        Prefabs.Wall(root, "WallLeft", new Vector2(-wallX, midY), new Vector2(WallThickness, height), 0, GameAssets.Wall);
        Prefabs.Wall(root, "WallRight", new Vector2(wallX, midY), new Vector2(WallThickness, height), 0, GameAssets.Wall);
        // With HalfWidth 5 this is 6.3, one metre past the wall's outer face at 5.3. The side
        // borders start there and end at 7.3, which is also half the width of the top and bottom
        // borders, so the corners are closed.
        float outer = f.HalfWidth + WallThickness + 1f;
        Prefabs.Border(root, "BorderBottom", new Vector2(0, f.Bottom - 1f), new Vector2(2 * outer + 2, 1f));
        Prefabs.Border(root, "BorderTop", new Vector2(0, f.Top + 3f), new Vector2(2 * outer + 2, 1f));
        Prefabs.Border(root, "BorderLeft", new Vector2(-outer - 0.5f, midY), new Vector2(1f, height + 8f));
        Prefabs.Border(root, "BorderRight", new Vector2(outer + 0.5f, midY), new Vector2(1f, height + 8f));
    }
}
