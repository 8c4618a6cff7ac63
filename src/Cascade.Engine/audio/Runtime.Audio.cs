namespace Cascade.Engine;

public sealed partial class Runtime
{
    private AudioMixer? _audio;

    /// <summary>The sounding voices, created with the first played clip.</summary>
    internal AudioMixer Audio => _audio ??= AddSystem(new AudioMixer());
}
