namespace Cascade.Framework;

/// <summary>
/// The one error a typed table read raises: a title row that cannot name the columns, a row
/// without a cell for a marked field, or a cell that does not convert. It names the table line
/// (1-based; 1 is the title row) and the record field, and carries the cause when there is one.
/// </summary>
public sealed class ConfigTableException : FormatException
{
    /// <summary>A table that cannot be read: the line, the field and the problem (and the fault behind it).</summary>
    public ConfigTableException(int line, string field, string problem, Exception? cause = null)
        : base($"table line {line}, field '{field}': {problem}", cause)
    {
        Line = line;
        Field = field;
        Problem = problem;
    }

    /// <summary>Line of the table text, 1-based.</summary>
    public int Line { get; }

    /// <summary>The record field (or, for the title row, the column) at fault.</summary>
    public string Field { get; }

    /// <summary>What is wrong with the field.</summary>
    public string Problem { get; }
}
