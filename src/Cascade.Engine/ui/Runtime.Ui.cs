namespace Cascade.Engine;

public sealed partial class Runtime
{
    private UiSystem? _ui;

    /// <summary>Screens and pointer routing, created with the first canvas (or text input).</summary>
    internal UiSystem Ui => _ui ??= AddSystem(new UiSystem());
}
