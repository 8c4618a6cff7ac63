namespace Cascade.Game.Content;

/// <summary>A level file that does not validate: which file, which element, which field, and why.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, string element, string field, string problem)
        : base($"level file '{file}': {element}: field '{field}' {problem}")
    {
        File = file;
        Element = element;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public string Element { get; }
    public string Field { get; }
    public string Problem { get; }
}
