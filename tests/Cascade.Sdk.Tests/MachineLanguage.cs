using System.Runtime.CompilerServices;
using Cascade.Engine;

namespace Cascade.Sdk.Tests;

internal static class MachineLanguage
{
    /// <summary>
    /// These tests check texts in the language a machine whose locale names none gives the player,
    /// so they hold on a machine of any locale; the culture (numbers, dates) still follows the machine.
    /// A test about the player's language sets its own.
    /// </summary>
#pragma warning disable CA2255 // the test assembly's own start, before any of its tests
    [ModuleInitializer]
    internal static void Pin() => App.SystemLanguage = "Chinese";
#pragma warning restore CA2255
}
