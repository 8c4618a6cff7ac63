using Cascade.Engine;

namespace Cascade.Sdk;

/// <summary>The WeChat host's touch forwarding; off that host it does nothing.</summary>
public sealed class WeChatTouch : Component
{
}
