namespace Cascade.Framework;

/// <summary>A file's path, size in bytes and MD5 digest (lower-case hexadecimal).</summary>
public sealed class MCModel
{
    public string path = "";
    public long size;
    public string md5 = "";
}
