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

    // The engines that have the provider already (each engine has its own registry).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, object> AddedTo = new();

    /// <summary>The template paths the framework answers.</summary>
    public static IReadOnlyCollection<string> TemplatePaths => Templates.Keys;

    /// <summary>
    /// Makes the framework's paths loadable in the running engine; the framework's managers call
    /// it as they start, and more calls for the same engine (or with no engine running) do nothing.
    /// </summary>
    public static void Register()
    {
        if (Runtime.Current is not { } engine || !AddedTo.TryAdd(engine, AddedTo))
            return;
        ResourceRegistry.AddProvider(Provide);
    }

    private static object? Provide(string path)
    {
        if (Templates.TryGetValue(path, out var build))
            return build();
        if (path.StartsWith(LanguageManager.SdkTextPath, StringComparison.Ordinal))
        {
            var name = path.Replace('/', '.') + ".json";
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name);
            if (stream == null)
                return null;
            using var reader = new StreamReader(stream);
            return new TextAsset(path, reader.ReadToEnd());
        }
        return null;
    }
}
