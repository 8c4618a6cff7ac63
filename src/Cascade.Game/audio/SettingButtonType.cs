/*
 * Labels a SettingPanelButton, whose behaviour follows its settingButtonName string instead.
 */
namespace Cascade.Game;

public enum SettingButtonType
{
    SoundButton = 0,
    MusicButton = 1,
    ShakeButton = 2,
}
