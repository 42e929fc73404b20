#!/usr/bin/env python3
"""Presses a key of the X display at given moments of the monotonic clock, through the XTest extension (no
process per key, so the moments hold to a fraction of a millisecond). Prints each moment a key went down.

  tools/xtest_taps.py KEY TIME [TIME ...]    TIME: seconds on CLOCK_MONOTONIC (Python's time.monotonic())
  tools/xtest_taps.py KEY --every S --count N --start T
Needs libX11 and libXtst (installed with xdotool) and DISPLAY set; the window must have the focus.
"""
import ctypes, ctypes.util, sys, time

def open_display():
    x11 = ctypes.cdll.LoadLibrary(ctypes.util.find_library("X11") or "libX11.so.6")
    xtst = ctypes.cdll.LoadLibrary(ctypes.util.find_library("Xtst") or "libXtst.so.6")
    x11.XOpenDisplay.restype = ctypes.c_void_p
    x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
    x11.XStringToKeysym.restype = ctypes.c_ulong
    x11.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
    x11.XFlush.argtypes = [ctypes.c_void_p]
    xtst.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
    display = x11.XOpenDisplay(None)
    if not display:
        sys.exit("xtest_taps: no X display")
    return x11, xtst, display

def wait_until(t):
    while True:
        left = t - time.monotonic()
        if left <= 0:
            return
        time.sleep(left - 0.002 if left > 0.003 else 0)

def main(argv):
    if len(argv) < 3:
        sys.exit(__doc__)
    key = argv[1]
    if argv[2] == "--every":
        opts = dict(zip(argv[2::2], argv[3::2]))
        start, every, count = float(opts["--start"]), float(opts["--every"]), int(opts["--count"])
        times = [start + i * every for i in range(count)]
    else:
        times = [float(t) for t in argv[2:]]
    x11, xtst, display = open_display()
    code = x11.XKeysymToKeycode(display, x11.XStringToKeysym(key.encode()))
    for t in sorted(times):
        wait_until(t)
        sent = time.monotonic()
        xtst.XTestFakeKeyEvent(display, code, 1, 0)
        x11.XFlush(display)
        print(f"down {sent:.6f}", flush=True)
        time.sleep(0.04)
        xtst.XTestFakeKeyEvent(display, code, 0, 0)
        x11.XFlush(display)

if __name__ == "__main__":
    main(sys.argv)
