#!/usr/bin/env python3
"""Whole-process measures of the game, side by side with a bare MonoGame window.

  P1  ten minutes of game time of real play (rounds level after level), headless: game time / wall time
  P4  peak memory (resident set) of 30 minutes of play / that of 1 minute
  P7  start to the first menu frame / a bare MonoGame window's first frame (both under one virtual X screen)

Run from the project's root: python3 bench/whole-process.py [--runs N] [--skip-window] [--published]
It builds Release first (precompiled like the published build; with --published, the self-contained
build of the README's third command, which is what a player runs). The sound and icon caches live in
a folder of the script's own, filled by warm-up runs first. The machine may be busy: every figure is the least of N runs, and each
ratio is taken between runs of the same round, interleaved, so a busy moment hits both sides.
"""
import argparse
import os
import shutil
import signal
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src", "Desktop", "bin", "Release", "net10.0", "Zorvik")
BARE = os.path.join(ROOT, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow")


def build(published):
    for project in ("src/Desktop", "bench/BareWindow"):
        subprocess.run(["dotnet", "build", project, "-c", "Release", "-nologo", "-v", "q"], cwd=ROOT, check=True,
                       stdout=subprocess.DEVNULL)
    if published:
        subprocess.run(["dotnet", "publish", "src/Desktop", "-p:PublishProfile=linux-x64", "-nologo", "-v", "q"], cwd=ROOT,
                       check=True, stdout=subprocess.DEVNULL)


def run_headless(frames, data_dir, seed):
    """Wall seconds and peak resident set (MB) of one headless run of autoplay."""
    args = [GAME, "--headless", "--frames", str(frames), "--seed", str(seed), "--start", "round", "--autoplay",
            "--data-dir", data_dir]
    start = time.monotonic()
    proc = subprocess.Popen(args, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    out, _ = proc.communicate()
    wall = time.monotonic() - start
    if proc.returncode != 0:
        sys.exit(f"headless run failed ({proc.returncode}):\n{out[-2000:]}")
    warnings = [l for l in out.splitlines() if l.startswith("[warn]") or l.startswith("[error]")]
    return wall, warnings


def peak_rss_mb(frames, data_dir, seed):
    args = [GAME, "--headless", "--frames", str(frames), "--seed", str(seed), "--start", "round", "--autoplay",
            "--data-dir", data_dir]
    proc = subprocess.Popen(args, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    _, status, usage = os.wait4(proc.pid, 0)
    if status != 0:
        sys.exit(f"headless run of {frames} frames failed ({status})")
    return usage.ru_maxrss / 1024.0


def time_to_line(args, marker, env, stop_after=True, timeout=120):
    """Seconds from starting args until a line containing marker appears on its output."""
    start = time.monotonic()
    proc = subprocess.Popen(args, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, env=env)
    seen = None
    try:
        for line in proc.stdout:
            if marker in line:
                seen = time.monotonic() - start
                break
        if stop_after and proc.poll() is None:
            proc.send_signal(signal.SIGTERM)
        proc.communicate(timeout=timeout)
    finally:
        if proc.poll() is None:
            proc.kill()
            proc.wait()
    if seen is None:
        sys.exit(f"'{marker}' never appeared from {' '.join(args)}")
    return seen


def start_display():
    xvfb = shutil.which("Xvfb")
    if xvfb is None:
        sys.exit("Xvfb is needed for P7 (apt-get install xvfb), or run with --skip-window")
    display = ":" + str(90 + os.getpid() % 100)
    proc = subprocess.Popen([xvfb, display, "-screen", "0", "1280x720x24", "-nolisten", "tcp"],
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1.0)
    return proc, display


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--runs", type=int, default=5)
    parser.add_argument("--seed", type=int, default=1)
    parser.add_argument("--skip-window", action="store_true")
    parser.add_argument("--only", default="P1,P4,P7", help="the measures to take, e.g. --only P7")
    parser.add_argument("--skip-build", action="store_true")
    parser.add_argument("--published", action="store_true", help="measure the self-contained, precompiled build a player gets")
    parser.add_argument("--first-screen-line", default="start-up: first screen drawn",
                        help="the log line that marks the first menu frame (older builds: 'start-up: done, opening the menu')")
    parser.add_argument("--game", help="measure this build of the game instead (an older one, to compare)")
    options = parser.parse_args()
    if not options.skip_build:
        build(options.published)
    global GAME
    if options.published:
        GAME = os.path.join(ROOT, "out", "linux-x64", "Zorvik")
    if options.game:
        GAME = os.path.abspath(options.game)
    print(f"game: {os.path.relpath(GAME, ROOT)}")
    print(f"machine: {os.cpu_count()} logical cores; least of {options.runs} runs unless said otherwise")
    only = {m.strip().upper() for m in options.only.split(",")}
    work = tempfile.mkdtemp(prefix="zorvik-bench-")
    # A cache folder of the benchmark's own: other builds on the machine (other branches) keep
    # their own renderings in the user's cache and would push these out between runs.
    os.environ["XDG_CACHE_HOME"] = os.path.join(work, "cache")
    try:
        # Warm-up runs fill the sound and icon caches, as a player's first start does once
        # (a run that ends before the music is made leaves it for the next one).
        for i in range(2):
            run_headless(36000, os.path.join(work, f"warm-{i}"), options.seed)

        if "P1" in only:
            measure_p1(work, options)
        if "P4" in only:
            measure_p4(work, options)
        if "P7" in only and not options.skip_window:
            measure_p7(work, options)
    finally:
        shutil.rmtree(work, ignore_errors=True)


def measure_p1(work, options):
    walls = []
    for i in range(options.runs):
        wall, warnings = run_headless(36000, os.path.join(work, f"p1-{i}"), options.seed + i)
        walls.append(wall)
    best = min(walls)
    print(f"P1  10 min of game time headless, whole process: {best:.2f} s wall (median {sorted(walls)[len(walls) // 2]:.2f} s)"
          f" = {600 / best:.0f}x real time")


def measure_p4(work, options):
    short = min(peak_rss_mb(3600, os.path.join(work, f"p4s-{i}"), options.seed) for i in range(max(1, options.runs // 2)))
    long_runs = max(1, options.runs // 3)
    long = min(peak_rss_mb(108000, os.path.join(work, f"p4l-{i}"), options.seed) for i in range(long_runs))
    print(f"P4  peak resident set: 1 min {short:.0f} MB, 30 min {long:.0f} MB (least of {long_runs}) = {long / short:.2f}")


def measure_p7(work, options):
    xvfb, display = start_display()
    try:
        env = dict(os.environ, DISPLAY=display, ALSOFT_DRIVERS="null")
        data = os.path.join(work, "window")
        marker = options.first_screen_line
        time_to_line([GAME, "--data-dir", data], marker, env)
        game_times, bare_times = [], []
        for _ in range(options.runs):
            bare_times.append(time_to_line([BARE], "first frame drawn", env, stop_after=False))
            game_times.append(time_to_line([GAME, "--data-dir", data], marker, env))
        game, bare = min(game_times), min(bare_times)
        print(f"P7  first menu frame {game * 1000:.0f} ms, bare window's first frame {bare * 1000:.0f} ms = {game / bare:.2f}"
              f" (medians {sorted(game_times)[len(game_times) // 2] * 1000:.0f} / {sorted(bare_times)[len(bare_times) // 2] * 1000:.0f} ms)")
    finally:
        xvfb.terminate()
        xvfb.wait()


if __name__ == "__main__":
    main()
