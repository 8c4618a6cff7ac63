using Cascade.Engine;

namespace Cascade.Sdk;

/// <summary>The WeChat host's keyboard for a text input; off that host clicks and exits do nothing.</summary>
public sealed class WeChatInput : Component
{
    public void OnPointerClick(PointerEvent e) { }

    public void OnPointerExit(PointerEvent e) { }
}
