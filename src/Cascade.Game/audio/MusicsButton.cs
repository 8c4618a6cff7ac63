using System.Collections;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>Kit-style music toggle: its own key "MUSICS", its sprite, and the volume of its parent's children.</summary>
public sealed class MusicsButton : Component
{
    public Transform? musicsParent;
    public static bool state;
    public ImageView? image;
    public Sprite? musicOnSprite;
    public Sprite? musicOffSprite;
    public Color onColor = Color.White;
    public Color offColor = Color.Gray;

    protected override void OnCreate()
    {
        int v = PrefsManager.GetMusicState();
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
        if (state) TurnSoundOff(); else TurnSoundOn();
        SaveState();
    }

    public void SaveState() => PrefsManager.SetMusicState(state ? 0 : 1);

    public void SetSounds(int volume) => KitToggle.SetChildVolumes(musicsParent, volume);

    public IEnumerator SwitchStateRoutine() => KitToggle.Refresh(image, () => state ? musicOnSprite : musicOffSprite);

    public static bool IsSoundOn() => state;
}

/// <summary>What the three kit-style toggles share.</summary>
internal static class KitToggle
{
    /// <summary>Keeps the picture on the current sprite for 0.3 s (and one frame), frame by frame.</summary>
    internal static IEnumerator Refresh(ImageView? image, Func<Sprite?> current)
    {
        float t = 0f;
        const float duration = 0.3f;
        while (t < duration + Clock.DeltaTime)
        {
            if (image != null) image.Sprite = current();
            t += Clock.DeltaTime;
            yield return null;
        }
    }

    internal static void SetChildVolumes(Transform? parent, int volume)
    {
        if (parent == null || !parent.IsAlive()) return;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var source = parent.GetChild(i).Owner.GetComponent<AudioSource>();
            if (source != null) source.Volume = volume;
        }
    }
}
