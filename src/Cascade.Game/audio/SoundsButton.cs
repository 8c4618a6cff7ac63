using Cascade.Engine;

namespace Cascade.Game;

/// <summary>Kit-style sound toggle: its own key "SOUNDS" and the volume of the source on its parent object.</summary>
public sealed class SoundsButton : KitToggleButton<SoundsButton>
{
    public Transform? soundsParent;
    public Sprite? soundOnSprite;
    public Sprite? soundOffSprite;

    protected override int StoredState { get => PrefsManager.GetSoundState(); set => PrefsManager.SetSoundState(value); }
    protected override Sprite? OnSprite => soundOnSprite;
    protected override Sprite? OffSprite => soundOffSprite;
    protected override void SetVolume(int volume) => SetSounds(volume);

    public void TurnSoundOn() => SwitchOn();
    public void TurnSoundOff() => SwitchOff();

    public void SwitchSoundState()
    {
        Log.Error("切换状态");
        if (state)
        {
            TurnSoundOff();
            AudioSourceManager.Instance.StopAll();
        }
        else TurnSoundOn();
        SaveState();
    }

    /// <summary>The source on the parent object itself, not on its children.</summary>
    public void SetSounds(int volume)
    {
        if (!soundsParent.IsAlive()) return;
        var source = soundsParent!.Owner.GetComponent<AudioSource>();
        if (source != null) source.Volume = volume;
    }
}
