using System.Collections;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// What the kit's three toggle buttons share: a stored switch of their own, an on/off sprite on
/// their picture and a volume they set. Each kind keeps its own static <see cref="state"/>.
/// </summary>
public abstract class KitToggleButton<TSelf> : Component where TSelf : KitToggleButton<TSelf>
{
    /// <summary>The switch of this kind of button; true = on.</summary>
    public static bool state;
    public ImageView? image;
    public Color onColor = Color.White;
    public Color offColor = Color.Gray;

    /// <summary>The kind's stored key, 0 = on.</summary>
    protected abstract int StoredState { get; set; }
    protected abstract Sprite? OnSprite { get; }
    protected abstract Sprite? OffSprite { get; }
    protected abstract void SetVolume(int volume);

    protected override void OnCreate()
    {
        int v = StoredState;
        state = v == 0;
        if (v != 0) SwitchOff(); else SwitchOn();
    }

    protected void SwitchOn()
    {
        SetVolume(1);
        state = true;
        StopAllRoutines();
        StartRoutine(SwitchStateRoutine());
    }

    protected void SwitchOff()
    {
        SetVolume(0);
        state = false;
        StopAllRoutines();
        StartRoutine(SwitchStateRoutine());
    }

    public void SaveState() => StoredState = state ? 0 : 1;

    /// <summary>Keeps the picture on the current sprite for 0.3 s (and one frame), frame by frame.</summary>
    public IEnumerator SwitchStateRoutine()
    {
        float t = 0f;
        const float duration = 0.3f;
        while (t < duration + Clock.DeltaTime)
        {
            if (image != null) image.Sprite = state ? OnSprite : OffSprite;
            t += Clock.DeltaTime;
            yield return null;
        }
    }

    public static bool IsSoundOn() => state;

    /// <summary>Sets the volume of the audio source on every child of <paramref name="parent"/>.</summary>
    protected static void SetChildVolumes(Transform? parent, int volume)
    {
        if (!parent.IsAlive()) return;
        for (int i = 0; i < parent!.ChildCount; i++)
        {
            var source = parent.GetChild(i).Owner.GetComponent<AudioSource>();
            if (source != null) source.Volume = volume;
        }
    }
}
