namespace Cascade.Game;

/// <summary>Names the palette an object uses.</summary>
public class PaletteElement : Cascade.Engine.Component
{
    public ColorPalette colorPalette = null!;
}
