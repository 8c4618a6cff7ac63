using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// Haptic feedback for game events, behind one global switch. Nothing reaches the device while
/// the switch is off or while the game runs inside the editor.
/// </summary>
public static class Taptic
{
    /// <summary>The haptics switch; on at every launch, set by the "Vibration" settings toggle.</summary>
    public static bool tapticOn = true;

    private static bool Allowed => tapticOn && !App.IsEditor;

    public static void Selection() { if (Allowed) AndroidTaptic.Haptic(HapticTypes.Selection); }
    public static void Success() { if (Allowed) AndroidTaptic.Haptic(HapticTypes.Success); }
    public static void Warning() { if (Allowed) AndroidTaptic.Haptic(HapticTypes.Warning); }
    public static void Failure() { if (Allowed) AndroidTaptic.Haptic(HapticTypes.Failure); }
    /// <summary>The tick for every ball a picker catches.</summary>
    public static void Light() { if (Allowed) AndroidTaptic.Haptic(HapticTypes.LightImpact); }
    public static void Medium() { if (Allowed) AndroidTaptic.Haptic(HapticTypes.MediumImpact); }
    public static void Heavy() { if (Allowed) AndroidTaptic.Haptic(HapticTypes.HeavyImpact); }
    /// <summary>A plain 40 ms vibration.</summary>
    public static void Vibrate() { if (Allowed) AndroidTaptic.Vibrate(); }
    /// <summary>The engine's default device vibration.</summary>
    public static void Default() { if (Allowed) AndroidTaptic.Vib(); }

    /// <summary>The first generation of the iPhone 6s family.</summary>
    #pragma warning disable IDE1006 // the system's own name
    public static bool iPhone6s() => DeviceInfo.Model is "iPhone8,1" or "iPhone8,2";
    #pragma warning restore IDE1006
}
