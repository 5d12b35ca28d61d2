/*
 * Gives Present's screenshots a new opaque black buffer of screen size.
 */
using Kelvo.Engine;

namespace Kelvo.Engine.Raylib;

public sealed partial class HeadlessBackend
{
    private PixelBuffer RenderFrame() => new(Screen.Width, Screen.Height);
}
