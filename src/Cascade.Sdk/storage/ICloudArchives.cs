namespace Cascade.Sdk;

/// <summary>
/// The cloud archives as the rest of the SDK reaches them: keyed storage hands every value it
/// writes to the pending pool (keys already prefixed), and the start-up initialises them and asks
/// for the archive check. The archives attach themselves at <see cref="StoragerManager.Archives"/>.
/// </summary>
public interface ICloudArchives
{
    /// <summary>Pools a text under its key.</summary>
    void SetString(string key, string val);
    /// <summary>Pools an integer under its key.</summary>
    void SetInt(string key, int val);
    /// <summary>Pools a float under its key.</summary>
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
    /// <summary>A newer server archive was restored into the preference store.</summary>
    SUCCESS = 0,
    /// <summary>Nothing restored; the message says why ("不需要读档": the local copy is current).</summary>
    FAIL = 1,
    /// <summary>Never given: only <see cref="SUCCESS"/> and <see cref="FAIL"/> are.</summary>
    ISNULL = 2,
    /// <summary>Never given.</summary>
    ISLOCK = 3,
    /// <summary>Never given.</summary>
    UPLOCAL = 4,
}
