using Cascade.Sdk;

namespace Cascade;

/// <summary>
/// The SDK's Android implementation as the desktop's simulated phone runs it. The one place where
/// the program's host configuration departs from the Android build: the phone keeps cloud
/// archives, so a reinstall of the same account gets its values back from the makers' server.
/// <see cref="SimulatedAndroidHost.Register"/> hands it to the SDK.
/// </summary>
internal sealed class SimulatedPhonePlatform : OVAndroid
{
    public override bool IsArchive() => true;
}
