using Cascade.Engine;

namespace Cascade.Sdk;

/// <summary>The WeChat host's keyboard for a text input; off that host clicks and exits do nothing.</summary>
public sealed class WeChatInput : Component
{
    /// <summary>Nothing off the host.</summary>
    public void OnPointerClick(PointerEvent e) { }

    /// <summary>Nothing off the host.</summary>
    public void OnPointerExit(PointerEvent e) { }
}
