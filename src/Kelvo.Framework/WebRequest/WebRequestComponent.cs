namespace Kelvo.Framework;

public sealed partial class WebRequestComponent : FrameworkComponent
{
}
