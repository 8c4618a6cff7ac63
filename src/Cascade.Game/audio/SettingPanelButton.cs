/*
 * Ties one settings toggle to a stored value, its two pictures and the live audio or vibration
 * switch. Enabling reads the store, shows the matching picture and starts a routine that applies
 * the state at the end of the frame; a click flips the state, saves it and starts the same
 * routine. The name chooses both the stored key and the switch to change, so any other name is
 * still saved but applies nothing.
 */
using System.Collections;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// A settings toggle named by the stored key it owns ("Sound", "Music" or "Vibration"). It shows
/// its on or off picture and applies its state at the end of the frame, every time it is enabled.
/// </summary>
public sealed class SettingPanelButton : Component
{
    public SettingButtonType settingButtonType;
    public string settingButtonName = "";
    public SceneObject? settingButton_on;
    public SceneObject? settingButton_off;
    public bool buttonIsOn;
    public Button? button;

    protected override void OnCreate()
    {
        if (!Prefs.HasKey(settingButtonName)) Prefs.SetInt(settingButtonName, 0);
    }

    protected override void OnEnabled()
    {
        InitButtonsState();
        button = Owner.GetComponent<Button>();
        // Paired with the removal in OnDisabled; a handler added twice would flip the switch twice
        // on one click, leaving it as it was.
        button?.OnClick.Add(ButtonStateSwitchOnclick);
    }

    protected override void OnDisabled()
    {
        button?.OnClick.Remove(ButtonStateSwitchOnclick);
    }

    public void InitButtonsState()
    {
        int v = Prefs.GetInt(settingButtonName, 0);
        buttonIsOn = v == 0;
        if (v != 0) ButtonOnOff(); else ButtonOn();
        StartRoutine(SettingState());
    }

    public void ButtonOn()
    {
        settingButton_on?.SetActive(true);
        settingButton_off?.SetActive(false);
    }

    public void ButtonOnOff()
    {
        settingButton_on?.SetActive(false);
        settingButton_off?.SetActive(true);
    }

    public void ButtonStateSwitchOnclick()
    {
        // Asked for before the flip, so the old effects switch decides: turning effects on makes
        // no click, because isSoundState is still false here.
        AudioSourceManager.Instance.PlayOneSound(AudioClipType.button);
        buttonIsOn = !buttonIsOn;
        if (buttonIsOn) ButtonOn(); else ButtonOnOff();
        SavaState();
        StartRoutine(SettingState());
    }

    /// <summary>
    /// The store is inverted: on is saved as 0, matching the v == 0 test in InitButtonsState.
    /// </summary>
    public void SavaState() => Prefs.SetInt(settingButtonName, buttonIsOn ? 0 : 1);

    /// <summary>Applies the switch once the frame is over, so this frame's click sound starts first.</summary>
    public IEnumerator SettingState()
    {
        yield return WaitEndOfFrame.Instance;
        var audio = AudioSourceManager.Instance;
        // Read after the wait, so if the button flips twice in one frame, both routines apply the
        // final state.
        if (buttonIsOn)
        {
            switch (settingButtonName)
            {
                case "Sound":
                    audio.isSoundState = true;
                    break;
                case "Music":
                    // Must come before PlayMusic, which does nothing while this is false.
                    audio.isMusicState = true;
                    audio.PlayMusic();
                    break;
                case "Vibration":
                    Taptic.tapticOn = true;
                    Log.Error("震动开启");
                    break;
            }
        }
        else
        {
            switch (settingButtonName)
            {
                case "Sound":
                    audio.isSoundState = false;
                    audio.SoundSource?.Stop();
                    break;
                case "Music":
                    audio.isMusicState = false;
                    audio.StopMusic();
                    break;
                case "Vibration":
                    Taptic.tapticOn = false;
                    Log.Error("震动关闭");
                    break;
            }
        }
    }
}
