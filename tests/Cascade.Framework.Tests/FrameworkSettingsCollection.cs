namespace Cascade.Framework.Tests;

/// <summary>
/// Tests that change a process-wide framework setting (the reply size limit) run alone, so no
/// other test meets the changed value.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkSettingsCollection
{
    public const string Name = "framework settings";
}
