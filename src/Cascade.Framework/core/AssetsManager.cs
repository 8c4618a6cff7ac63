using System.Collections;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>Downloads files by address with progress, and builds paths into the read-only data folder.</summary>
public sealed class AssetsManager
{
    private static AssetsManager? _instance;

    /// <summary>The single instance, created at first use.</summary>
    public static AssetsManager Instance => _instance ??= new AssetsManager();

    /// <summary>Made by the framework's start-up; logs "AssetsManager init".</summary>
    public AssetsManager()
    {
        Utility.Debug.LogFM("AssetsManager init");
    }

    internal static void ResetInstance() => _instance = null;

    /// <summary>The read-only data folder followed by "/".</summary>
    public string GetStreamingAssetsPath() => App.ReadOnlyDataPath.TrimEnd('/', '\\') + "/";

    /// <summary>The read-only data folder's address followed by <paramref name="path"/>.</summary>
    public string GetStreamingAssetsPath(string path) => GetStreamingAssetsPath() + path;

    /// <summary>
    /// Downloads <paramref name="url"/> with a 5 s time-out; <paramref name="cb"/> gets the result
    /// once, success or not (a failure without a body has its reason as the text).
    /// </summary>
    public void LoadWebFile(string url, Action<LoadWebFileResult>? cb) =>
        RoutineManager.Instance.StartRoutine(LoadWebFile(url, new LoadWebFileResult(), cb));

    /// <summary>The download routine, for callers that set the time-out or a progress callback first.</summary>
    public IEnumerator LoadWebFile(string url, LoadWebFileResult fileResult, Action<LoadWebFileResult>? cb = null)
    {
        using var request = WebRequest.Get(url);
        Log.Info("+++++++++TimeOut:" + fileResult.timeout);
        request.Timeout = fileResult.timeout;
        // A large body is made text on the worker, not in a frame.
        request.TextOnWorker = true;
        var operation = request.Send();
        while (true)
        {
            if (operation.IsDone)
            {
                fileResult.data = request.Data;
                fileResult.success = request.Result == WebRequestResult.Success;
                // Without a body, a failure's text is its reason.
                fileResult.text = fileResult.success || request.Data.Length > 0 ? request.Text : request.Error ?? "";
                if (fileResult.success && fileResult.progress < 1f)
                {
                    // The whole file is here: the last progress handed on says so.
                    fileResult.progress = 1f;
                    fileResult.onProgressChange?.Invoke(1f);
                }
                cb?.Invoke(fileResult);
                yield break;
            }
            fileResult.progress = operation.Progress;
            fileResult.onProgressChange?.Invoke(fileResult.progress);
            yield return null;
        }
    }
}
