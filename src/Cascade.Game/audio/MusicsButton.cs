/*
 * Gives KitToggleButton the stored value, sprites and volume target of the music toggle, while the
 * base class does the switching. Volumes reach only the direct children of musicsParent, and a
 * missing parent is skipped.
 */
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>Kit-style music toggle: its own key "MUSICS", its sprite, and the volume of its parent's children.</summary>
public sealed class MusicsButton : KitToggleButton<MusicsButton>
{
    public Transform? musicsParent;
    public Sprite? musicOnSprite;
    public Sprite? musicOffSprite;

    protected override int StoredState { get => PrefsManager.GetMusicState(); set => PrefsManager.SetMusicState(value); }
    protected override Sprite? OnSprite => musicOnSprite;
    protected override Sprite? OffSprite => musicOffSprite;
    protected override void SetVolume(int volume) => SetSounds(volume);

    public void TurnSoundOn() => SwitchOn();
    public void TurnSoundOff() => SwitchOff();

    public void SwitchSoundState()
    {
        // The switch call updates state, so saving must follow it: turning off stores 1.
        if (state) TurnSoundOff(); else TurnSoundOn();
        SaveState();
    }

    public void SetSounds(int volume) => SetChildVolumes(musicsParent, volume);
}
