using System.Runtime.InteropServices;

namespace MoleManor.Engine.Raylib;

/// <summary>
/// Mouse button presses as the X server reports them, on a connection of its own. raylib keeps only
/// each button's state at the end of a frame, so a click whose press and release arrive within one
/// frame (a touchpad tap, a scripted click) leaves no trace there; the server's raw input events
/// (XInput 2) still carry the press. Null where there is no X11 or no XInput 2.
/// </summary>
internal sealed unsafe class X11ButtonPresses
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllDevices = 0;
    private const int EventBytes = 192; // sizeof(XEvent) on 64-bit

    // struct XGenericEventCookie and XIRawEvent on LP64.
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged[Cdecl]<nint, int> _pending;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> _nextEvent;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> _getEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, void> _freeEventData;

    private X11ButtonPresses(nint display, int opcode, nint x11)
    {
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged[Cdecl]<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
    }

    /// <summary>Connects to DISPLAY and asks for raw button presses of every device; null when that cannot be done.</summary>
    public static X11ButtonPresses? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11) || !NativeLibrary.TryLoad("libXi.so.6", out nint xi))
            return null;
        var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var queryExtension = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        var rootWindow = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        var flush = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
        var queryVersion = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
        var selectEvents = (delegate* unmanaged[Cdecl]<nint, nint, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

        nint display = open(0);
        if (display == 0)
            return null;
        int opcode, firstEvent, firstError, major = 2, minor = 0;
        bool ok;
        fixed (byte* name = "XInputExtension\0"u8)
            ok = queryExtension(display, name, &opcode, &firstEvent, &firstError) != 0;
        if (!ok || queryVersion(display, &major, &minor) != 0 || major < 2)
        {
            close(display);
            return null;
        }
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
        var mask = new EventMask { DeviceId = AllDevices, Length = 4, Bits = bits };
        selectEvents(display, rootWindow(display), &mask, 1);
        flush(display);
        return new X11ButtonPresses(display, opcode, x11);
    }

    /// <summary>
    /// Reads every event that arrived since the last call and sets pressed[b] for each button pressed
    /// meanwhile (0 left, 1 right, 2 middle, the engine's order). Allocates nothing.
    /// </summary>
    public void Drain(Span<bool> pressed)
    {
        byte* e = stackalloc byte[EventBytes];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, e);
            if (*(int*)e != GenericEvent || *(int*)(e + CookieExtension) != _opcode || _getEventData(_display, e) == 0)
                continue;
            if (*(int*)(e + CookieEventType) == RawButtonPress)
            {
                byte* raw = *(byte**)(e + CookieData);
                int button = *(int*)(raw + RawDetail) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button >= 0 && button < pressed.Length)
                    pressed[button] = true;
            }
            _freeEventData(_display, e);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }
}
