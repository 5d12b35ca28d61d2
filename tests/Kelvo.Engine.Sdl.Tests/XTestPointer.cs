using System.Runtime.InteropServices;

namespace Kelvo.Engine.Sdl.Tests;

/// <summary>A real pointer and keyboard on the X server (through its XTEST extension), so window tests act as a user would.</summary>
internal sealed partial class XTestPointer : IDisposable
{
    private readonly IntPtr m_Display;

    public XTestPointer()
    {
        m_Display = XOpenDisplay(IntPtr.Zero);
        if (m_Display == IntPtr.Zero)
        {
            throw new InvalidOperationException("The X display could not be opened for the test pointer.");
        }
    }

    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(m_Display, -1, x, y, 0);
        _ = XFlush(m_Display);
    }

    /// <summary>Presses (or releases) a button: 1 left, 2 middle, 3 right.</summary>
    public void Button(int button, bool down)
    {
        _ = XTestFakeButtonEvent(m_Display, (uint)button, down ? 1 : 0, 0);
        _ = XFlush(m_Display);
    }

    /// <summary>Presses (or releases) the key of an X key symbol (for example 0xff1b Escape, 0x61 'a').</summary>
    public void Key(ulong keysym, bool down)
    {
        var code = XKeysymToKeycode(m_Display, keysym);
        _ = XTestFakeKeyEvent(m_Display, code, down ? 1 : 0, 0);
        _ = XFlush(m_Display);
    }

    public void Dispose() => _ = XCloseDisplay(m_Display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
