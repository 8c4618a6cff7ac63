/*
 * Gives KitToggleButton the stored value, sprites and volume target of this toggle, while the base
 * class does the switching. The volume, 1 or 0, goes to audio sources on the direct children of
 * shakesParent, and children without one are passed over.
 */
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>Kit-style toggle labelled vibration: its own key "SHAKES"; it mutes its parent's children and leaves haptics alone.</summary>
public sealed class ShakesButton : KitToggleButton<ShakesButton>
{
    public Transform? shakesParent;
    public Sprite? shakeOnSprite;
    public Sprite? shakeOffSprite;

    protected override int StoredState { get => PrefsManager.GetShakeState(); set => PrefsManager.SetShakeState(value); }
    protected override Sprite? OnSprite => shakeOnSprite;
    protected override Sprite? OffSprite => shakeOffSprite;
    protected override void SetVolume(int volume) => SetShakes(volume);

    public void TurnShakeOn() => SwitchOn();
    public void TurnShakeOff() => SwitchOff();

    public void SwitchShakeState()
    {
        // Saving comes last because it stores the state just set: 0 after turning on, 1 after
        // turning off.
        if (state) TurnShakeOff(); else TurnShakeOn();
        SaveState();
    }

    public void SetShakes(int volume) => SetChildVolumes(shakesParent, volume);
}
