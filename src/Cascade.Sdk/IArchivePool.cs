namespace Cascade.Sdk;

/// <summary>
/// Where keyed storage hands a copy of every value it writes: the cloud archives' pending pool.
/// Keys arrive already prefixed.
/// </summary>
public interface IArchivePool
{
    void SetString(string key, string val);
    void SetInt(string key, int val);
    void SetFloat(string key, float val);

    /// <summary>Drops a pending value of the key, so it is not uploaded.</summary>
    void DeleteKey(string key);
}
