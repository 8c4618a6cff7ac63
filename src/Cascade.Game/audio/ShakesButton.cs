using System.Collections;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>Kit-style toggle labelled vibration: its own key "SHAKES"; it mutes its parent's children and leaves haptics alone.</summary>
public sealed class ShakesButton : Component
{
    public Transform? shakesParent;
    public static bool state;
    public ImageView? image;
    public Sprite? shakeOnSprite;
    public Sprite? shakeOffSprite;
    public Color onColor = Color.White;
    public Color offColor = Color.Gray;

    protected override void OnCreate()
    {
        int v = PrefsManager.GetShakeState();
        state = v == 0;
        if (v != 0) TurnShakeOff(); else TurnShakeOn();
    }

    public void TurnShakeOn()
    {
        SetShakes(1);
        state = true;
        StopAllRoutines();
        StartRoutine(SwitchStateRoutine());
    }

    public void TurnShakeOff()
    {
        SetShakes(0);
        state = false;
        StopAllRoutines();
        StartRoutine(SwitchStateRoutine());
    }

    public void SwitchShakeState()
    {
        if (state) TurnShakeOff(); else TurnShakeOn();
        SaveState();
    }

    public void SaveState() => PrefsManager.SetShakeState(state ? 0 : 1);

    public void SetShakes(int volume) => KitToggle.SetChildVolumes(shakesParent, volume);

    public IEnumerator SwitchStateRoutine() => KitToggle.Refresh(image, () => state ? shakeOnSprite : shakeOffSprite);

    public static bool IsSoundOn() => state;
}
