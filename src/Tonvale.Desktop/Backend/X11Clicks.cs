using System.Runtime.InteropServices;
using Tonvale.Engine;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// Left-button presses heard straight from the X server, beside the window library. raylib keeps only the
/// button's state at each poll, so a press let go before the next poll (a quick tap on a touchpad, a
/// script's click) never shows; the server's raw input events (XInput 2) report every press, however short.
/// A connection of its own, read on the main thread only; without X11 or XInput 2 there is none and the
/// polled state is all there is.
/// </summary>
internal sealed unsafe partial class X11Clicks : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIAllMasterDevices = 1, LeftButton = 1;

    private IntPtr _display;
    private readonly int _opcode;
    // One XEvent (a 192-byte union), allocated once: reading events allocates nothing.
    private readonly IntPtr _event = Marshal.AllocHGlobal(192);

    private X11Clicks(IntPtr display, int opcode) => (_display, _opcode) = (display, opcode);

    /// <summary>Listens for presses on the X display the window is on; null where that can't be done.</summary>
    public static X11Clicks? TryOpen(ILog log)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _))
            {
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 2;
            byte* mask = stackalloc byte[4];
            mask[0] = mask[2] = mask[3] = 0;
            mask[1] = 1 << (XIRawButtonPress - 8);
            var select = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            if (XIQueryVersion(display, ref major, ref minor) != 0
                || XISelectEvents(display, XDefaultRootWindow(display), &select, 1) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            XFlush(display);
            return new X11Clicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info("Quick clicks are read from the window only: " + e.Message);
            return null;
        }
    }

    /// <summary>True when a left-button press arrived since the last call. Presses anywhere on the screen
    /// arrive; only those while <paramref name="ours"/> (the window focused, the pointer over it) count.</summary>
    public bool TakePress(bool ours)
    {
        bool pressed = false;
        while (_display != IntPtr.Zero && XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            var cookie = (XGenericEventCookie*)_event;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || cookie->EvType != XIRawButtonPress) continue;
            if (!XGetEventData(_display, cookie)) continue;
            if (((XIRawEvent*)cookie->Data)->Detail == LeftButton && ours) pressed = true;
            XFreeEventData(_display, cookie);
        }
        return pressed;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, IntPtr evt);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
