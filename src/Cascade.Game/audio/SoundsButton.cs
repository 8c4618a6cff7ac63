using System.Collections;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>Kit-style sound toggle: its own key "SOUNDS" and the volume of the source on its parent object.</summary>
public sealed class SoundsButton : Component
{
    public Transform? soundsParent;
    public static bool state;
    public ImageView? image;
    public Sprite? soundOnSprite;
    public Sprite? soundOffSprite;
    public Color onColor = Color.White;
    public Color offColor = Color.Gray;

    protected override void OnCreate()
    {
        int v = PrefsManager.GetSoundState();
        state = v == 0;
        if (v != 0) TurnSoundOff(); else TurnSoundOn();
    }

    public void TurnSoundOn()
    {
        SetSounds(1);
        state = true;
        StopAllRoutines();
        StartRoutine(SwitchStateRoutine());
    }

    public void TurnSoundOff()
    {
        SetSounds(0);
        state = false;
        StopAllRoutines();
        StartRoutine(SwitchStateRoutine());
    }

    public void SwitchSoundState()
    {
        Log.Error("切换状态");
        if (state) TurnSoundOn_Off();
        else TurnSoundOn();
        SaveState();
    }

    private void TurnSoundOn_Off()
    {
        TurnSoundOff();
        AudioSourceManager.Instance.StopAll();
    }

    public void SaveState() => PrefsManager.SetSoundState(state ? 0 : 1);

    public void SetSounds(int volume)
    {
        if (soundsParent == null || !soundsParent.IsAlive()) return;
        var source = soundsParent.Owner.GetComponent<AudioSource>();
        if (source != null) source.Volume = volume;
    }

    public IEnumerator SwitchStateRoutine() => KitToggle.Refresh(image, () => state ? soundOnSprite : soundOffSprite);

    public static bool IsSoundOn() => state;
}
