using Cascade.Engine;

namespace Cascade.Game;

/// <summary>A named list of colours, authored with the scene.</summary>
public sealed class ColorPalette
{
    public ColorPalette(string name, IEnumerable<Color> colors)
    {
        this.name = name;
        this.colors = colors.ToList();
    }

    public string name;
    public List<Color> colors;

    public override string ToString() => name;
}
