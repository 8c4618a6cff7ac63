using System.Numerics;
using Cascade.Engine;

namespace Cascade.Framework;

public static partial class Utility
{
    /// <summary>Small operations on screen elements: size, transparency, draw order, colour.</summary>
    public static class Widgets
    {
        /// <summary>Width of the element's layout rectangle, canvas units.</summary>
        public static float GetWidth(LayoutRect rect) => rect.Size.X;

        /// <summary>Height of the element's layout rectangle, canvas units.</summary>
        public static float GetHeight(LayoutRect rect) => rect.Size.Y;

        /// <summary>The element's whole layout rectangle (x, y, width, height) in its parent's space.</summary>
        public static Rect GetSize(LayoutRect rect) => rect.Rect;

        /// <summary>Sets the width part of the size delta, keeping its height part.</summary>
        public static void SetWidth(LayoutRect rect, float _width) => rect.SizeDelta = rect.SizeDelta with { X = _width };

        /// <summary>Sets the height part of the size delta, keeping its width part.</summary>
        public static void SetHeight(LayoutRect rect, float _height) => rect.SizeDelta = rect.SizeDelta with { Y = _height };

        /// <summary>Sets both parts of the size delta.</summary>
        public static void SetSize(LayoutRect rect, Vector2 _size) => rect.SizeDelta = _size;

        /// <summary>Sets the transparency of the object's group, adding the group when it has none.</summary>
        public static CanvasGroup SetAlpha(SceneObject obj, float alpha)
        {
            var group = obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();
            group.Alpha = alpha;
            return group;
        }

        /// <summary>
        /// Gives the object a canvas of its own (adding one when it has none), drawn at
        /// <paramref name="_order"/> among the screens.
        /// </summary>
        public static Canvas SetOrder(SceneObject obj, int _order)
        {
            var canvas = obj.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
            canvas.SortingOrder = _order;
            return canvas;
        }

        /// <summary>True when this frame's pointer press did not land on a screen element.</summary>
        public static bool IsTouchNotOnUI() => !Input.PointerOverUi;

        /// <summary>A colour from 0–255 channels.</summary>
        public static Color NewColor(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    }
}
