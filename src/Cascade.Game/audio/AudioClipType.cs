namespace Cascade.Game;

/// <summary>The game's named sounds; the member's name is the lookup key in the sound table.</summary>
public enum AudioClipType
{
    bgm = 0,
    button = 1,
    pad = 2,
    pop = 3,
    win = 4,
}
