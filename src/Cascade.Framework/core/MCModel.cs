namespace Cascade.Framework;

/// <summary>A file's path, size in bytes and MD5 digest (lower-case hexadecimal).</summary>
public sealed class MCModel
{
    /// <summary>The file's path.</summary>
    public string path = "";
    /// <summary>Its size in bytes.</summary>
    public long size;
    /// <summary>Its MD5 digest, lower-case hexadecimal.</summary>
    public string md5 = "";
}
