using Cascade.Framework;

namespace Cascade.Sdk;

public sealed partial class OVSDKManager
{
    // The SDK's own screens by orientation; a path in SDKConfig replaces both, a template a game
    // registers under one of these paths replaces the SDK's.
    /// <summary>The landscape privacy screen's template path.</summary>
    public const string PrivacyLandscapePath = "SDKPrefabs/Privacy/PrivacyLSPanel";
    /// <summary>The portrait privacy screen's template path.</summary>
    public const string PrivacyPortraitPath = "SDKPrefabs/Privacy/PrivacyPPanel";
    /// <summary>The landscape last-chance screen's template path.</summary>
    public const string PrivacyConfirmLandscapePath = "SDKPrefabs/Privacy/PrivacyConfirmLSPanel";
    /// <summary>The portrait last-chance screen's template path.</summary>
    public const string PrivacyConfirmPortraitPath = "SDKPrefabs/Privacy/PrivacyConfirmPPanel";
    /// <summary>The landscape real-name screen's template path.</summary>
    public const string RealNameLandscapePath = "SDKPrefabs/RealName/RealNameLSPanel";
    /// <summary>The portrait real-name screen's template path.</summary>
    public const string RealNamePortraitPath = "SDKPrefabs/RealName/RealNamePPanel";

    /// <summary>
    /// The privacy screen; closed with OK it answers true, otherwise the confirmation screen
    /// decides. A screen that cannot be opened answers false (no consent was given).
    /// </summary>
    /// <remarks>
    /// The start-up chain opens it when the platform asks for consent; a game may open it again (a
    /// "privacy" entry in its settings). A screen that cannot be opened logs
    /// "OVSDKManager.ShowPrivacy.error …".
    /// </remarks>
    public void ShowPrivacy(Action<bool>? result)
    {
        var path = ScreenPath(SDKConfig.PrivacyPanel, PrivacyLandscapePath, PrivacyPortraitPath);
        OpenScreen("ShowPrivacy", path, closed =>
        {
            if (IsOk(closed))
                result?.Invoke(true);
            else
                ShowPrivacyConfirm(result);
        }, () => result?.Invoke(false));
    }

    /// <summary>The privacy confirmation screen: true when it closes with OK, false otherwise.</summary>
    public void ShowPrivacyConfirm(Action<bool>? result)
    {
        var path = ScreenPath(SDKConfig.PrivacyConfirmPanel, PrivacyConfirmLandscapePath, PrivacyConfirmPortraitPath);
        OpenScreen("ShowPrivacyConfirm", path, closed => result?.Invoke(IsOk(closed)), () => result?.Invoke(false));
    }

    /// <summary>The real-name screen; <paramref name="suc"/> when it closes, whatever its result (or at once when it cannot be opened).</summary>
    public void ShowRealName(Action? suc)
    {
        var path = ScreenPath(SDKConfig.RealNamePanel, RealNameLandscapePath, RealNamePortraitPath);
        OpenScreen("ShowRealName", path, _ => suc?.Invoke(), () => suc?.Invoke());
    }

    /// <summary>A configured path replaces both; otherwise landscape when the reference resolution is wider than high.</summary>
    public static string ScreenPath(string configured, string landscape, string portrait)
    {
        if (!string.IsNullOrEmpty(configured))
            return configured;
        var reference = FrameworkConfig.ReferenceResolution;
        return reference.X > reference.Y ? landscape : portrait;
    }

    private static void OpenScreen(string operation, string path, Action<object?> onClose, Action onMissing)
    {
        Framework.Dialog? dialog;
        ComplianceResources.Register();
        try
        {
            dialog = DialogManager.Instance.Create(path, onClose);
        }
        catch (Exception ex)
        {
            Log("OVSDKManager." + operation + ".error " + ex.Message);
            onMissing();
            return;
        }
        if (dialog == null)
        {
            Log("OVSDKManager." + operation + ".error the screen " + path + " did not open");
            onMissing();
        }
    }

    private static bool IsOk(object? result) => result is UIResult.OK || (result is int code && code == (int)UIResult.OK);

    private static void ShowLoading(float seconds) => AlertManager.Instance.ShowLoading(seconds);

    private static void HideLoading() => AlertManager.Instance.HideLoading();

    private static void ShowAlert(string text, float seconds) => AlertManager.Instance.Show(text, seconds);

    /// <summary>The framework's start-up object: it runs the framework start-up and raises the engine callbacks from then on.</summary>
    private static void StartFramework() => new Engine.SceneObject(GameLoaderObjectName).AddComponent<GameLoader>();
}
