using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>The message box: a message with one OK button, or OK and Cancel, and an optional title.</summary>
public class AlertOK : Dialog
{
    /// <summary>The title's background (the title shows with it).</summary>
    protected ImageView? titleBG;
    /// <summary>The title.</summary>
    protected TextLabel? titleText;
    /// <summary>The message.</summary>
    protected TextLabel? messageText;
    /// <summary>The lone OK button ("OkBtn").</summary>
    protected Button? okBtn;
    /// <summary>The OK button beside Cancel ("OkBtn1").</summary>
    protected Button? okBtn1;
    /// <summary>The Cancel button ("CancelBtn").</summary>
    protected Button? cancelBtn;

    /// <summary>Finds its parts in the template by path and binds the buttons.</summary>
    protected override void OnCreate()
    {
        titleBG = GetCompoentWithPath<ImageView>("TitleBg");
        titleText = GetCompoentWithPath<TextLabel>("TitleBg/TitleText");
        messageText = GetCompoentWithPath<TextLabel>("MessageText");
        okBtn = GetCompoentWithPath<Button>("OkBtn");
        okBtn1 = GetCompoentWithPath<Button>("OkBtn1");
        cancelBtn = GetCompoentWithPath<Button>("CancelBtn");
        okBtn?.OnClick.Add(OnOkClick);
        okBtn1?.OnClick.Add(OnOkClick);
        cancelBtn?.OnClick.Add(OnCancelClick);
    }

    /// <summary>One OK button.</summary>
    public virtual void ShowAlertOK(string? message)
    {
        okBtn?.Owner.SetActive(true);
        okBtn1?.Owner.SetActive(false);
        cancelBtn?.Owner.SetActive(false);
        SetMessage(message);
    }

    /// <summary>OK and Cancel side by side.</summary>
    public virtual void ShowAlertAndCancel(string? message)
    {
        okBtn?.Owner.SetActive(false);
        okBtn1?.Owner.SetActive(true);
        cancelBtn?.Owner.SetActive(true);
        SetMessage(message);
    }

    /// <summary>Shows or hides the title.</summary>
    public virtual void IsShowTitle(bool show) => titleBG?.Owner.SetActive(show);

    /// <summary>Sets the title's text.</summary>
    public virtual void SetTitleText(string? text)
    {
        if (titleText != null)
            titleText.Text = text ?? "";
    }

    /// <summary>Sets the OK buttons' caption.</summary>
    public virtual void SetOKBtnTitle(string? text)
    {
        // Both OK buttons get the caption, so it holds whichever show method is used, before or
        // after this call.
        SetCaption(okBtn1, text);
        SetCaption(okBtn, text);
    }

    /// <summary>Sets the Cancel button's caption.</summary>
    public virtual void SetCancelBtnTitle(string? text) => SetCaption(cancelBtn, text);

    /// <summary>The caption of a button: the label on its first child.</summary>
    public static TextLabel? CaptionOf(Button? button) =>
        button != null && button.Transform.ChildCount > 0 ? button.Transform.GetChild(0).Owner.GetComponent<TextLabel>() : null;

    private void OnOkClick()
    {
        // The result is stored before closing, so that it is already in place when the dialog
        // closes.
        Result = UIResult.OK;
        Close(true);
    }

    private void OnCancelClick()
    {
        Result = UIResult.Cancel;
        Close(true);
    }

    private void SetMessage(string? message)
    {
        if (messageText == null)
            return;
        messageText.Text = message ?? "";
        FitMessage();
    }

    /// <summary>Grows the box in height when the wrapped message needs more room than the template gives it.</summary>
    private void FitMessage()
    {
        var box = Owner.GetComponent<LayoutRect>();
        var area = messageText!.Owner.GetComponent<LayoutRect>();
        if (box == null || area == null)
            return;
        // Positive when the text overflows its area: a preferred height of 260 in an area of 200
        // gives 60, and a box of 400 becomes 460. A shorter message set later returns below,
        // leaving the box at its grown height.
        float missing = messageText.PreferredHeight - area.Size.Y;
        if (missing <= 0)
            return;
        var canvas = Owner.GetComponentInParent<Canvas>();
        // Nine tenths of the screen's height in canvas units: 1080 pixels at a scale of 1.5 give
        // 720, so 648. The 0.01 floor prevents division by zero; without a canvas there is no cap.
        float room = canvas != null ? Screen.Height / MathF.Max(0.01f, canvas.ScaleFactor) * 0.9f : float.MaxValue;
        // The inner maximum keeps a box already taller than the cap from being shrunk.
        Utility.Widgets.SetHeight(box, MathF.Min(box.SizeDelta.Y + missing, MathF.Max(box.SizeDelta.Y, room)));
    }

    private static void SetCaption(Button? button, string? text)
    {
        // Does nothing when the button is missing or its first child has no label.
        if (CaptionOf(button) is { } caption)
        {
            caption.Text = text ?? "";
            // A caption set by hand replaces the template's localised one for good.
            if (caption.Owner.GetComponent<LanguageText>() is { } localised)
            {
                localised.Enabled = false;
                SceneObject.Destroy(localised);
            }
        }
    }
}
