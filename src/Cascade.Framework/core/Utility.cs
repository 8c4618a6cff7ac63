namespace Cascade.Framework;

/// <summary>
/// Helpers shared by the framework, the SDK and the game: log channels (<see cref="Debug"/>),
/// Unix time stamps (<see cref="DateTime"/>), the process-wide random source (<see cref="Random"/>),
/// small user-interface operations (<see cref="Widgets"/>) and digests and codecs
/// (<see cref="Ecryption"/>). Each member lives in its own file.
/// </summary>
public static partial class Utility
{
}
