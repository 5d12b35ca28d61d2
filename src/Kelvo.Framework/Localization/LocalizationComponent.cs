namespace Kelvo.Framework;

public sealed partial class LocalizationComponent : FrameworkComponent
{
}
