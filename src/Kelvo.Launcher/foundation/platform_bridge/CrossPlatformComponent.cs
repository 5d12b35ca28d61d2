using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>The native-platform bridge as a framework component.</summary>
public class CrossPlatformComponent : FrameworkComponent
{
}
