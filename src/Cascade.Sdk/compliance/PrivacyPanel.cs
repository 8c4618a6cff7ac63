using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// The consent screen of the first start: links to the privacy policy and the user agreement,
/// and agree or refuse. Agreeing stores "ov_isPrivacy" = 1 before the screen reports
/// <see cref="UIResult.OK"/>; refusing reports <see cref="UIResult.Cancel"/> and stores nothing.
/// </summary>
public class PrivacyPanel : Dialog
{
    /// <summary>Opens the privacy policy viewer.</summary>
    protected Button? _privacyBtn;
    /// <summary>Opens the user agreement viewer.</summary>
    protected Button? _termsBtn;
    /// <summary>The disagree button.</summary>
    protected Button? _cancelBtn;
    /// <summary>The agree button.</summary>
    protected Button? _okBtn;

    /// <summary>Finds its buttons in the template and binds them.</summary>
    protected override void OnCreate()
    {
        _privacyBtn = GetCompoentWithPath<Button>("PrivacyBtn");
        _termsBtn = GetCompoentWithPath<Button>("TermsBtn");
        _cancelBtn = GetCompoentWithPath<Button>("CancelBtn");
        _okBtn = GetCompoentWithPath<Button>("OKBtn");
        _privacyBtn?.OnClick.Add(OnPrivacyBtnClick);
        _termsBtn?.OnClick.Add(OnTermsBtnClick);
        _cancelBtn?.OnClick.Add(OnCancelBtnClick);
        _okBtn?.OnClick.Add(OnOKBtnClick);
    }

    /// <summary>Opens the privacy policy over this screen (a second one while it is open is refused by the dialog manager).</summary>
    public void OnPrivacyBtnClick() =>
        ComplianceScreens.Open(PrivacyDetailPPanel.Path());

    /// <summary>Opens the user agreement over this screen.</summary>
    public void OnTermsBtnClick() =>
        ComplianceScreens.Open(TermsDetailPanel.Path());

    /// <summary>Agree: stores the agreement and closes with OK.</summary>
    public void OnOKBtnClick()
    {
        ComplianceScreens.StoreAgreement();
        Result = UIResult.OK;
        Close(true);
    }

    /// <summary>Disagree: closes with Cancel (the facade then opens the last-chance screen).</summary>
    public void OnCancelBtnClick()
    {
        Result = UIResult.Cancel;
        Close(true);
    }
}
