namespace Kelvo.Framework;

public sealed partial class UIComponent : FrameworkComponent
{
}
