#!/usr/bin/env python3
"""Launch time of the studio as a whole process, seen from outside: from exec to the first painted pixel of its window (the
first look of the screen that differs from the empty one), to its interface drawn (the first look that is not all one
colour), and to the frame that puts the framed robot on screen, which is the frame that logs the default model as loaded.
With --blender, Blender's normal start with its default scene (`blender --factory-startup`) takes turns with ours, timed to
its first painted pixel and its interface in the same way.

    benchmarks/Process/launch.py [--blender] <published folder> <display> [runs]

The display is a virtual screen with nothing on it, such as `Xvfb :52 -screen 0 1280x800x24`. Both sides start with a
throwaway data folder, shared by all runs, so that every start after the first is a second start.
"""
import ctypes
import ctypes.util
import os
import statistics
import subprocess
import sys
import tempfile
import threading
import time

MARK = "默认模型已加载"
TIMEOUT_SECONDS = 30
STOP_SECONDS = 3
Z_PIXMAP = 2
ALL_PLANES = ctypes.c_ulong(~0)


class XImage(ctypes.Structure):
    _fields_ = [("width", ctypes.c_int), ("height", ctypes.c_int), ("xoffset", ctypes.c_int), ("format", ctypes.c_int),
                ("data", ctypes.c_void_p), ("byte_order", ctypes.c_int), ("bitmap_unit", ctypes.c_int),
                ("bitmap_bit_order", ctypes.c_int), ("bitmap_pad", ctypes.c_int), ("depth", ctypes.c_int),
                ("bytes_per_line", ctypes.c_int), ("bits_per_pixel", ctypes.c_int)]


class Screen:
    """The whole screen of an X display, read through libX11."""

    def __init__(self, display):
        self.x11 = ctypes.CDLL(ctypes.util.find_library("X11") or "libX11.so.6")
        self.x11.XOpenDisplay.restype = ctypes.c_void_p
        self.x11.XDefaultRootWindow.restype = ctypes.c_ulong
        self.x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
        self.x11.XGetImage.restype = ctypes.POINTER(XImage)
        self.x11.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint,
                                       ctypes.c_uint, ctypes.c_ulong, ctypes.c_int]
        self.x11.XFree.argtypes = [ctypes.c_void_p]
        self.x11.XDisplayWidth.argtypes = self.x11.XDisplayHeight.argtypes = [ctypes.c_void_p, ctypes.c_int]
        self.display = self.x11.XOpenDisplay(display.encode())
        if not self.display:
            raise SystemExit(f"cannot open the display {display}")
        self.root = self.x11.XDefaultRootWindow(self.display)
        self.width = self.x11.XDisplayWidth(self.display, 0)
        self.height = self.x11.XDisplayHeight(self.display, 0)

    def grab(self):
        image = self.x11.XGetImage(self.display, self.root, 0, 0, self.width, self.height, ALL_PLANES, Z_PIXMAP)
        try:
            return ctypes.string_at(image.contents.data, image.contents.bytes_per_line * image.contents.height)
        finally:
            self.x11.XFree(image.contents.data)
            self.x11.XFree(image)

    def wait_for(self, painted, start, process):
        """Seconds from start to the first look of the screen of which painted(pixels) holds."""
        while time.perf_counter() - start < TIMEOUT_SECONDS:
            if painted(self.grab()):
                return time.perf_counter() - start
            if process.poll() is not None:
                raise SystemExit(f"{process.args[0]} ended before it painted")
        raise SystemExit(f"{process.args[0]} painted nothing in {TIMEOUT_SECONDS} s")


def is_flat(pixels):
    """All one colour."""
    return pixels == pixels[:4] * (len(pixels) // 4)


def wait_for_mark(process, start, seen):
    for line in process.stdout:
        if MARK in line:
            seen.append(time.perf_counter() - start)
            break
    for _ in process.stdout:  # keeps the pipe drained until the process ends
        pass


def launch(command, screen, env, marked):
    """Returns the seconds to the first painted pixel, to the interface drawn and, for ours, to the robot drawn."""
    empty = screen.grab()
    seen = []
    start = time.perf_counter()
    process = subprocess.Popen(command, env=env, stdout=subprocess.PIPE if marked else subprocess.DEVNULL,
                               stderr=subprocess.STDOUT, text=True, encoding="utf-8", errors="replace")
    reader = threading.Thread(target=wait_for_mark, args=(process, start, seen), daemon=True) if marked else None
    try:
        if reader:
            reader.start()
        painted = screen.wait_for(lambda pixels: pixels != empty, start, process)
        interface = screen.wait_for(lambda pixels: not is_flat(pixels), start, process)
        if reader:
            reader.join(TIMEOUT_SECONDS)
            if not seen:
                raise SystemExit("the studio ended before the robot was drawn")
        return painted, interface, seen[0] if seen else None
    finally:
        process.terminate()
        try:
            process.wait(STOP_SECONDS)
        except subprocess.TimeoutExpired:
            process.kill()
            process.wait()
        wait_for_empty(screen, empty)


def wait_for_empty(screen, empty):
    """The next launch starts from the empty screen again."""
    deadline = time.perf_counter() + 5
    while screen.grab() != empty and time.perf_counter() < deadline:
        time.sleep(0.05)


def figures(name, times):
    ms = [t * 1000 for t in times]
    return f"{name}: median {statistics.median(ms):.0f} ms, min {min(ms):.0f} ms, max {max(ms):.0f} ms"


def load():
    return os.getloadavg()[0]


def main():
    arguments = sys.argv[1:]
    with_blender = "--blender" in arguments
    arguments = [a for a in arguments if a != "--blender"]
    folder, display = arguments[0], arguments[1]
    runs = int(arguments[2]) if len(arguments) > 2 else 7
    screen = Screen(display)
    data = tempfile.mkdtemp(prefix="korvane-launch-")
    env = dict(os.environ, DISPLAY=display, XDG_DATA_HOME=os.path.join(data, "share"),
               XDG_CONFIG_HOME=os.path.join(data, "config"), XDG_CACHE_HOME=os.path.join(data, "cache"))
    ours = [os.path.join(folder, "Korvane")]
    blender = ["blender", "--factory-startup"]

    # Warms the disk cache, as a second start would.
    launch(ours, screen, env, marked=True)
    if with_blender:
        launch(blender, screen, env, marked=False)

    ours_seen, theirs_seen, loads = [], [], [load()]
    for run in range(runs):
        ours_seen.append(launch(ours, screen, env, marked=True))
        painted, interface, robot = ours_seen[-1]
        line = (f"run {run + 1}: ours {painted * 1000:.0f} ms to the first paint, {interface * 1000:.0f} ms to the "
                f"interface, {robot * 1000:.0f} ms to the robot")
        if with_blender:
            theirs_seen.append(launch(blender, screen, env, marked=False))
            line += (f"; Blender {theirs_seen[-1][0] * 1000:.0f} ms to the first paint, "
                     f"{theirs_seen[-1][1] * 1000:.0f} ms to the interface")
        loads.append(load())
        print(f"{line} (load {loads[-1]:.1f})", flush=True)

    for index, what in enumerate(["the first paint", "the interface drawn"]):
        print(figures(f"ours, exec to {what}", [seen[index] for seen in ours_seen]))
        if with_blender:
            print(figures(f"Blender, exec to {what}", [seen[index] for seen in theirs_seen]))
            ratios = [theirs[index] / ours[index] for theirs, ours in zip(theirs_seen, ours_seen)]
            print(f"Blender ÷ ours, {what}: {min(ratios):.2f} to {max(ratios):.2f} run by run")
    print(figures("ours, exec to the robot drawn", [seen[2] for seen in ours_seen]))
    print(f"one-minute load average {min(loads):.1f} to {max(loads):.1f} over {runs} runs")


if __name__ == "__main__":
    main()
