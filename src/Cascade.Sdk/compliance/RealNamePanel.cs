using Cascade.Engine;
using Cascade.Framework;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk;

/// <summary>
/// The real-name check: the player's legal name and identity-card number, checked here for
/// presence and length, then by the makers' API server. Only success closes the screen (it
/// stores "ov_isVerified" = 1 first); every failure leaves the entries as typed and shows one
/// toast. What the player types goes into the request body and nowhere else: no log line, no
/// stored value, no toast carries it.
/// </summary>
public class RealNamePanel : Dialog
{
    /// <summary>The start of the line logged when a check fails (the message follows; never what was typed).</summary>
    public const string ErrorLine = "RealNamePanel.AuthenticationRequest.error ";

    /// <summary>Seconds each toast stays.</summary>
    public const float ToastSeconds = 1.6f;

    /// <summary>Longest wait for the server's answer behind the loading indicator, seconds.</summary>
    public const float LoadingSeconds = 5f;

    /// <summary>The name field.</summary>
    protected TextInput? _nameInput;
    /// <summary>The identity number field.</summary>
    protected TextInput? _idCardInput;
    /// <summary>The confirm button.</summary>
    protected Button? _cofirmBtn;

    /// <summary>Finds its parts in the template and binds the confirm button.</summary>
    protected override void OnCreate()
    {
        _nameInput = GetCompoentWithPath<TextInput>("NameInput");
        _idCardInput = GetCompoentWithPath<TextInput>("IDCardInput");
        _cofirmBtn = GetCompoentWithPath<Button>("ConfirmBtn");
        _cofirmBtn?.OnClick.Add(OnConfirmBtnClick);
        // Enter in the name moves on to the number; Enter in the number submits, as the button does.
        _nameInput?.OnSubmit.Add(OnNameSubmit);
        _idCardInput?.OnSubmit.Add(OnIdCardSubmit);
    }

    private void OnNameSubmit(string name) => _idCardInput?.Focus();

    private void OnIdCardSubmit(string id) => OnConfirmBtnClick();

    /// <summary>Checks the two entries as typed (untrimmed) and sends them; the name is checked first.</summary>
    public void OnConfirmBtnClick()
    {
        var name = _nameInput?.Text ?? "";
        var id = _idCardInput?.Text ?? "";
        if (name.Length == 0)
        {
            Log("RealNamePanel.OnConfirmBtnClick.name is null");
            AlertManager.Instance.ShowLan(ComplianceTexts.NameEmpty, ToastSeconds);
            return;
        }
        if (id.Length != 15 && id.Length != 18)
        {
            Log("RealNamePanel.OnConfirmBtnClick.id is invalid");
            AlertManager.Instance.ShowLan(ComplianceTexts.IdCardInvalid, ToastSeconds);
            return;
        }
        AuthenticationRequest(name, id);
    }

    /// <summary>Sends the check to the API server (one attempt, the SDK header set and the player's language) behind the loading indicator.</summary>
    public void AuthenticationRequest(string name, string id)
    {
        AlertManager.Instance.ShowLoading(LoadingSeconds);
        var body = new Dictionary<string, string>
        {
            ["idNum"] = id,
            ["realName"] = name,
            ["uuid"] = OV.SDK?.GetUUID() ?? "",
        };
        var header = OV.SDK?.GetHttpHeader();
        // The server's refusal is shown as it stands: ask for it in the player's language.
        header?.TryAdd("Accept-Language", LanguageManager.Instance.CurLanguage == DeviceLanguage.English ? "en" : "zh-CN");
        HttpManager.Instance.Post1(ApiServer.AuthenticationCheck, body, answer =>
        {
            AlertManager.Instance.HideLoading();
            OnAnswer(answer, name, id);
        }, failure =>
        {
            // The loading indicator goes by its own time-out here.
            Log(ErrorLine + Hide(failure, name, id));
            AlertManager.Instance.ShowLan(ComplianceTexts.UnknownError, ToastSeconds);
        }, header, 1);
    }

    private void OnAnswer(string answer, string name, string id)
    {
        var reply = SdkJson.Read<AuthenticationCheckRespon>(answer);
        if (reply == null)
        {
            Log(ErrorLine + "the answer is not a JSON object");
            AlertManager.Instance.ShowLan(ComplianceTexts.UnknownError, ToastSeconds);
            return;
        }
        if (reply.code == ApiServer.SuccessCode && reply.data != null)
        {
            AuthenticationSuc();
            return;
        }
        Log(ErrorLine + Hide(answer, name, id));
        AlertManager.Instance.Show(reply.msg ?? "", ToastSeconds);
    }

    /// <summary>Stores the verified state, says so, and closes with the effects.</summary>
    public void AuthenticationSuc()
    {
        ComplianceScreens.StoreVerified();
        AlertManager.Instance.ShowLan(ComplianceTexts.Verified, ToastSeconds);
        Close(true);
    }

    /// <summary>A server text with the player's entries blotted out, should a server echo them.</summary>
    private static string Hide(string text, string name, string id)
    {
        if (id.Length > 0)
            text = text.Replace(id, "***", StringComparison.OrdinalIgnoreCase);
        if (name.Length > 0)
            text = text.Replace(name, "***", StringComparison.Ordinal);
        return text;
    }

    private static void Log(string message) => Utility.Debug.LogSDK(message);
}
