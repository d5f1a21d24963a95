#!/usr/bin/env python3
"""Launch time of the studio as a whole process: from exec to the frame that puts the framed robot on screen, which is the
frame that logs the default model as loaded.

    benchmarks/Process/launch.py <published folder> <display> [runs]
"""
import os
import statistics
import subprocess
import sys
import time

MARK = "默认模型已加载"


def launch(folder, display):
    env = dict(os.environ, DISPLAY=display)
    start = time.perf_counter()
    process = subprocess.Popen([os.path.join(folder, "Korvane")], env=env, stdout=subprocess.PIPE,
                               stderr=subprocess.STDOUT, text=True, encoding="utf-8", errors="replace")
    try:
        for line in process.stdout:
            if MARK in line:
                return time.perf_counter() - start
        raise SystemExit("the studio ended before the robot was drawn")
    finally:
        process.terminate()
        process.wait()


def main():
    folder, display = sys.argv[1], sys.argv[2]
    runs = int(sys.argv[3]) if len(sys.argv) > 3 else 7
    launch(folder, display)  # warms the disk cache, as a second start would
    times = [launch(folder, display) for _ in range(runs)]
    print(f"launch to the robot drawn: median {statistics.median(times) * 1000:.0f} ms, "
          f"min {min(times) * 1000:.0f} ms, max {max(times) * 1000:.0f} ms over {runs} runs")


if __name__ == "__main__":
    main()
