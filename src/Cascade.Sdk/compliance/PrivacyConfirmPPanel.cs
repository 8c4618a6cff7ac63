using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// The last chance after a refusal: agreeing stores "ov_isPrivacy" = 1 and reports
/// <see cref="UIResult.OK"/>; refusing again reports <see cref="UIResult.Cancel"/> and asks the
/// platform to quit the game, so the quit is requested by the time the result arrives.
/// </summary>
public class PrivacyConfirmPPanel : Dialog
{
    /// <summary>The quit button.</summary>
    protected Button? _cancelBtn;
    /// <summary>The agree button.</summary>
    protected Button? _okBtn;

    /// <summary>Finds its buttons in the template and binds them.</summary>
    protected override void OnCreate()
    {
        _cancelBtn = GetCompoentWithPath<Button>("CancelBtn");
        _okBtn = GetCompoentWithPath<Button>("OKBtn");
        _cancelBtn?.OnClick.Add(OnCancelBtnClick);
        _okBtn?.OnClick.Add(OnOKBtnClick);
    }

    /// <summary>Agree: stores the agreement and closes with OK.</summary>
    public void OnOKBtnClick()
    {
        ComplianceScreens.StoreAgreement();
        Result = UIResult.OK;
        Close(true);
    }

    /// <summary>Quit: closes with Cancel and asks the platform to quit.</summary>
    public void OnCancelBtnClick()
    {
        Result = UIResult.Cancel;
        Close(true);
        OV.SDK?.QuitGame();
    }
}
