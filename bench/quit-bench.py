#!/usr/bin/env python3
"""How long the game takes to be gone after it is told to quit, over many starts.

Each round starts the built game on a fresh data folder with a script that waits a moment in a scene and quits
(the script's "quit" step, which ends the window's loop as the window's close button does), and times from the
moment the game says the quit was taken ("script: ok") to the process's exit. It prints each round, the slowest
and the median.

    bench/quit-bench.py [ROUNDS] [--scene NAME] [--wait SECONDS]

Needs a display (DISPLAY) and the game built in Release (dotnet build -c Release). The sound goes to the silent
ALSA device of asound.conf unless ALSA_CONFIG_PATH says otherwise.
"""
import os, subprocess, sys, tempfile, time, shutil, statistics

root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
args = sys.argv[1:]
rounds = int(args[0]) if args and args[0].isdigit() else 50
scene = args[args.index("--scene") + 1] if "--scene" in args else "Splash"
wait = float(args[args.index("--wait") + 1]) if "--wait" in args else 1.5
dll = os.path.join(root, "src", "Game", "bin", "Release", "net10.0", "Skyhauler.dll")
if not os.path.exists(dll):
    sys.exit(f"not built: {dll}")
env = dict(os.environ)
env.setdefault("ALSA_CONFIG_PATH", os.path.join(root, "asound.conf"))

times = []
for r in range(rounds):
    work = tempfile.mkdtemp(prefix="skyhauler-quit-")
    try:
        script = os.path.join(work, "quit.script")
        with open(script, "w") as f:
            f.write(f"wait {wait}\nquit\n")
        p = subprocess.Popen(["dotnet", dll, "--data-dir", os.path.join(work, "data"), "--script", script,
                              "--scene", scene, "--seed", str(r + 1)],
                             stdout=subprocess.PIPE, stderr=subprocess.STDOUT, env=env, text=True)
        told = None
        lines = []
        for line in p.stdout:
            lines.append(line)
            if told is None and line.startswith("script: ok"):
                told = time.monotonic()
        try:
            p.wait(timeout=60)
        except subprocess.TimeoutExpired:
            p.kill()
            p.wait()
        gone = time.monotonic()
        if told is None:
            print(f"round {r + 1}: no quit seen (exit {p.returncode})\n" + "".join(lines[-10:]))
            continue
        times.append(gone - told)
        print(f"round {r + 1}: gone {1000 * (gone - told):.0f} ms after the quit (exit {p.returncode})", flush=True)
    finally:
        shutil.rmtree(work, ignore_errors=True)

if times:
    print(f"{len(times)} quits: slowest {1000 * max(times):.0f} ms, median {1000 * statistics.median(times):.0f} ms, "
          f"fastest {1000 * min(times):.0f} ms")
