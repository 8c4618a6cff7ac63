using System.Runtime.CompilerServices;
using Cascade.Framework;
using Cascade.TestSupport;

namespace Cascade.Sdk.Tests;

/// <summary>
/// The SDK's and the framework's settings as the process started with them, for fixtures to put
/// back whole. Safe because this assembly's tests run one at a time (xunit.runner.json).
/// </summary>
internal static class Settings
{
    public static StaticSnapshot AtStart { get; private set; } = null!;

    // Taken before any test can change a setting: when this assembly loads.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Take() =>
        AtStart = new StaticSnapshot(typeof(SDKConfig), typeof(OVEditorConfig), typeof(AndroidConfig), typeof(FrameworkConfig));
}
