using System.Runtime.InteropServices;
using Quellspire.Desktop.Input;

namespace Quellspire.Desktop.Platform;

/// <summary>
/// The left button's presses and releases as the X server saw them: a connection of its own that
/// listens for XInput2 raw button events on the root window (any client may select those; they come
/// whatever window has the pointer, so the caller decides whether a click was ours). Read without
/// blocking, on the thread that polls input.
/// </summary>
internal sealed unsafe class XRawButtons : IButtonEdgeSource, IDisposable
{
    private const int GenericEvent = 35, MappingNotify = 34, MappingPointer = 2;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private static delegate* unmanaged<sbyte*, nint> _open;
    private static delegate* unmanaged<nint, int> _close, _pending, _flush;
    private static delegate* unmanaged<nint, nint> _defaultRoot;
    private static delegate* unmanaged<nint, sbyte*, int*, int*, int*, int> _queryExtension;
    private static delegate* unmanaged<nint, void*, int> _nextEvent, _getEventData;
    private static delegate* unmanaged<nint, void*, void> _freeEventData;
    private static delegate* unmanaged<nint, byte*, int, int> _getPointerMapping;
    private static delegate* unmanaged<nint, int*, int*, int> _xiQueryVersion;
    private static delegate* unmanaged<nint, nint, XIEventMask*, int, int> _xiSelectEvents;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    private nint _display;
    private readonly int _opcode;
    /// <summary>Physical buttons whose presses are the left button's (the pointer mapping can swap them).</summary>
    private readonly bool[] _left = new bool[256];

    private XRawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        ReadMapping();
    }

    /// <summary>The listener, or null with the reason when there is no X display, no libXi or no XInput 2.2.</summary>
    public static XRawButtons? Open(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) { why = "not an X desktop"; return null; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { why = "DISPLAY is not set"; return null; }
        if (!Load(out why)) return null;
        nint display = _open(null);
        if (display == 0) { why = "the display does not open"; return null; }
        int opcode, ev, err, major = 2, minor = 2;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (_queryExtension(display, (sbyte*)name, &opcode, &ev, &err) == 0)
            {
                _close(display);
                why = "the display has no XInput extension";
                return null;
            }
        }
        // 2.2 so that raw events come from the master pointer once, not once more per device.
        if (_xiQueryVersion(display, &major, &minor) != 0 || major * 10 + minor < 22)
        {
            _close(display);
            why = $"the display's XInput is {major}.{minor}, 2.2 is needed";
            return null;
        }
        byte* bits = stackalloc byte[4];
        for (int i = 0; i < 4; i++) bits[i] = 0;
        bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
        var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
        _xiSelectEvents(display, _defaultRoot(display), &mask, 1);
        _flush(display);
        return new XRawButtons(display, opcode);
    }

    private static bool Load(out string? why)
    {
        why = null;
        if (_open != null) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) { why = "libX11.so.6 is not installed"; return false; }
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) { why = "libXi.so.6 is not installed"; return false; }
        try
        {
            _close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            _pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
            _flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            _defaultRoot = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            _queryExtension = (delegate* unmanaged<nint, sbyte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            _nextEvent = (delegate* unmanaged<nint, void*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
            _getEventData = (delegate* unmanaged<nint, void*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
            _freeEventData = (delegate* unmanaged<nint, void*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
            _getPointerMapping = (delegate* unmanaged<nint, byte*, int, int>)NativeLibrary.GetExport(x11, "XGetPointerMapping");
            _xiQueryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            _xiSelectEvents = (delegate* unmanaged<nint, nint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            // Last: its being set means every entry point is there.
            _open = (delegate* unmanaged<sbyte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            return true;
        }
        catch (EntryPointNotFoundException e)
        {
            why = e.Message;
            return false;
        }
    }

    private void ReadMapping()
    {
        byte* map = stackalloc byte[256];
        int n = _getPointerMapping(_display, map, 256);
        Array.Clear(_left);
        for (int i = 0; i < n; i++) _left[i + 1] = map[i] == 1;
        if (n == 0) _left[1] = true;
    }

    public bool TryNext(out bool press)
    {
        press = false;
        if (_display == 0) return false;
        // An XEvent is a union of 24 longs; a generic event's cookie lies in its first 56 bytes.
        long* ev = stackalloc long[24];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, ev);
            int type = *(int*)ev;
            if (type == MappingNotify)
            {
                // XMappingEvent: type, serial, send_event, display, window, request.
                if (*(int*)((byte*)ev + 40) == MappingPointer) ReadMapping();
                continue;
            }
            if (type != GenericEvent || *(int*)((byte*)ev + 32) != _opcode) continue;
            int evtype = *(int*)((byte*)ev + 36);
            if (evtype != XI_RawButtonPress && evtype != XI_RawButtonRelease) continue;
            if (_getEventData(_display, ev) == 0) continue;
            // XIRawEvent: ..., time at 40, deviceid, sourceid, then detail (the physical button) at 56.
            int button = *(int*)((byte*)*(nint*)((byte*)ev + 48) + 56);
            _freeEventData(_display, ev);
            if (button <= 0 || button >= _left.Length || !_left[button]) continue;
            press = evtype == XI_RawButtonPress;
            return true;
        }
        return false;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        _close(_display);
        _display = 0;
    }
}
