using System.Reflection;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Answers the resource paths the framework ships: its templates under "Prefabs/" and the SDK's
/// texts under "SDKLanguage/". They are made when first loaded; anything a game registers under
/// the same path wins, since the registry asks here only for paths nobody registered.
/// </summary>
public static class FrameworkResources
{
    private static readonly Dictionary<string, Func<ObjectTemplate>> Templates = new(StringComparer.Ordinal)
    {
        [DialogManager.MaskPath] = FrameworkTemplates.Mask,
        [AlertManager.AlertPath] = FrameworkTemplates.Toast,
        [AlertManager.LandscapeAlertOKPath] = () => FrameworkTemplates.MessageBox(landscape: true),
        [AlertManager.PortraitAlertOKPath] = () => FrameworkTemplates.MessageBox(landscape: false),
        ["Prefabs/CW_LoadingPanel"] = FrameworkTemplates.Loading,
    };

    // The providers each engine has already, by name (each engine has its own registry).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, HashSet<string>> AddedTo = new();

    /// <summary>The template paths the framework answers.</summary>
    public static IReadOnlyCollection<string> TemplatePaths => Templates.Keys;

    /// <summary>
    /// Makes the framework's paths loadable in the running engine; the framework's managers call
    /// it as they start, and more calls for the same engine (or with no engine running) do nothing.
    /// </summary>
    public static void Register() => AddProviderOnce("framework", Provide);

    /// <summary>
    /// Adds <paramref name="provide"/> to the running engine's registry unless a provider of that
    /// <paramref name="name"/> is there already; nothing with no engine running. A layer that ships
    /// its own resources registers them this way as it starts, as often as it likes.
    /// </summary>
    public static void AddProviderOnce(string name, Func<string, object?> provide)
    {
        if (Runtime.Current is not { } engine)
            return;
        var names = AddedTo.GetOrCreateValue(engine);
        lock (names)
            if (!names.Add(name))
                return;
        ResourceRegistry.AddProvider(provide);
    }

    /// <summary>The UTF-8 text of an embedded resource of <paramref name="assembly"/> as the text asset <paramref name="path"/>; none when it has no such resource.</summary>
    public static TextAsset? EmbeddedText(Assembly assembly, string resourceName, string path)
    {
        using var stream = assembly.GetManifestResourceStream(resourceName);
        if (stream == null)
            return null;
        using var reader = new StreamReader(stream);
        return new TextAsset(path, reader.ReadToEnd());
    }

    private static object? Provide(string path)
    {
        if (Templates.TryGetValue(path, out var build))
            return build();
        if (path.StartsWith(LanguageManager.SdkTextPath, StringComparison.Ordinal))
            return EmbeddedText(Assembly.GetExecutingAssembly(), path.Replace('/', '.') + ".json", path);
        return null;
    }
}
