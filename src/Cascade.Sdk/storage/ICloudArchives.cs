namespace Cascade.Sdk;

/// <summary>
/// The cloud archives as the rest of the SDK reaches them: keyed storage hands every value it
/// writes to the pending pool (keys already prefixed), and the start-up initialises them and asks
/// for the archive check. The archives attach themselves at <see cref="StoragerManager.Archives"/>.
/// </summary>
public interface ICloudArchives
{
    void SetString(string key, string val);
    void SetInt(string key, int val);
    void SetFloat(string key, float val);

    /// <summary>Drops a pending value of the key, so it is not uploaded.</summary>
    void DeleteKey(string key);

    /// <summary>Hooks the periodic upload and loads the pool kept in the preference store.</summary>
    void Init();

    /// <summary>The start-up version check and download; the callback hears the outcome whatever it is.</summary>
    void GetOnlineData(Action<OrvikSDKGetArchivesStatue, string> callback);
}

/// <summary>The outcome of the start-up archive check.</summary>
public enum OrvikSDKGetArchivesStatue
{
    SUCCESS = 0,
    FAIL = 1,
    ISNULL = 2,
    ISLOCK = 3,
    UPLOCAL = 4,
}
