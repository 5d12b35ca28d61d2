namespace Kelvo.Framework;

public sealed partial class SoundComponent : FrameworkComponent
{
}
