namespace Cascade.Framework;

/// <summary>
/// Marks a public field of a table record: <see cref="title"/> names the column whose cell fills
/// it; <see cref="customProc"/>, when set, names a public method of the record that takes the cell
/// text and returns the field's value.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class CsvFieldAttribute : Attribute
{
    /// <summary>Reads the field from the column titled <paramref name="title"/>; <paramref name="customProc"/> names a static method of the row type that converts the text.</summary>
    public CsvFieldAttribute(string title, string? customProc = null)
    {
        this.title = title;
        this.customProc = customProc;
    }

    /// <summary>The column name.</summary>
    public string title;

    /// <summary>Name of the record's converter method, or none.</summary>
    public string? customProc;
}
