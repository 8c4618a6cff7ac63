using System.Text;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// Plain file access for the SDK and the game. Paths are plain file paths; failures surface as
/// the platform's file errors (exceptions), except the two asynchronous reads, which report to
/// their failure callback. Every operation is virtual so that a platform may replace it.
/// </summary>
public class OVFileBase
{
    /// <summary>Writes the whole text (UTF-8), replacing the file.</summary>
    public virtual void Save(string path, string content) => File.WriteAllText(path, content, new UTF8Encoding(false));

    /// <summary>Writes the whole byte array, replacing the file.</summary>
    public virtual void Save(string path, byte[] content) => File.WriteAllBytes(path, content);

    /// <summary>The whole file as text.</summary>
    public virtual string Read(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>Reads "file://" + <paramref name="path"/> through the HTTP client; the text to <paramref name="suc"/>, errors to <paramref name="fail"/>.</summary>
    public virtual void ReadAsync(string path, Action<string>? suc, Action<string>? fail) =>
        HttpManager.Instance.Get(FileAddress(path), suc, fail);

    /// <summary>As the text form, handing the bytes to <paramref name="suc"/>.</summary>
    public virtual void ReadAsync(string path, Action<byte[]>? suc, Action<string>? fail) =>
        HttpManager.Instance.Get(FileAddress(path), suc, fail);

    /// <summary>The file's bytes.</summary>
    public virtual byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
    /// <summary>Whether the file exists.</summary>
    public virtual bool ExistsFile(string path) => File.Exists(path);
    /// <summary>Deletes the file.</summary>
    public virtual void DeleteFile(string path) => File.Delete(path);

    /// <summary>The application's persistent data folder.</summary>
    public virtual string GetRootDirectory() => App.PersistentDataPath;

    /// <summary>Whether the folder exists.</summary>
    public virtual bool ExistsDirectory(string path) => Directory.Exists(path);

    /// <summary>Deletes the folder with everything in it.</summary>
    public virtual void DeleteDirectory(string path) => Directory.Delete(path, recursive: true);

    /// <summary>Creates the folder (and those above it).</summary>
    public virtual void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>"file://" followed by the path, as the HTTP client reads files.</summary>
    private static string FileAddress(string path) => "file://" + path;
}
