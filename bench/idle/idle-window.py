#!/usr/bin/env python3
"""CPU of the idle lobby in a real window: runs the demo hall under Xvfb (./corvane run, Release),
waits for the lobby, lets it settle, then reads every thread's CPU time from /proc over a window of
seconds. GL's own threads (llvmpipe's, software GL) are counted apart from the player's threads.
Usage: bench/idle/idle-window.py [SECONDS] [player options...]"""
import os, re, subprocess, sys, tempfile, time

root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
seconds = float(sys.argv[1]) if len(sys.argv) > 1 else 20.0
extra = sys.argv[2:]
tick = os.sysconf("SC_CLK_TCK")
log = tempfile.NamedTemporaryFile(prefix="corvane-idle-", suffix=".log", delete=False).name
env = dict(os.environ, CONFIG="Release")
# The hall runs at 30 frames a second: enough frames for the launch, the settling and the window.
frames = int((seconds + 20) * 30)
cmd = ["xvfb-run", "-a", "-s", "-screen 0 1280x800x24", "./corvane", "run", "--frames", str(frames),
       *extra, "-AutoLogin", "idler", "secret", "0"]
with open(log, "w") as out:
    run = subprocess.Popen(cmd, cwd=root, env=env, stdout=out, stderr=subprocess.STDOUT, start_new_session=True)

def player_pid():
    # The player is the dotnet process running Corvane.Player.dll below this run's process group.
    for pid in os.listdir("/proc"):
        if not pid.isdigit():
            continue
        try:
            if os.getpgid(int(pid)) != run.pid:
                continue
            cmdline = open(f"/proc/{pid}/cmdline", "rb").read().split(b"\0")
        except (OSError, ProcessLookupError):
            continue
        if any(a.endswith(b"Corvane.Player.dll") for a in cmdline):
            return int(pid)
    return None

def threads(pid):
    result = {}
    for tid in os.listdir(f"/proc/{pid}/task"):
        try:
            stat = open(f"/proc/{pid}/task/{tid}/stat").read()
        except OSError:
            continue
        name = stat[stat.index("(") + 1:stat.rindex(")")]
        fields = stat[stat.rindex(")") + 2:].split()
        result[tid] = (name, int(fields[11]) + int(fields[12]))
    return result

try:
    deadline = time.time() + 240
    while "hall: lobby shown" not in open(log).read():
        if run.poll() is not None or time.time() > deadline:
            sys.exit("idle-window: the lobby never showed; log: " + log)
        time.sleep(0.5)
    time.sleep(5)  # the lobby's fades and first pushes settle
    pid = player_pid()
    before = threads(pid)
    t0 = time.time()
    time.sleep(seconds)
    after = threads(pid)
    wall = time.time() - t0
    gl = own = 0.0
    per = {}
    for tid, (name, cpu) in after.items():
        d = (cpu - before.get(tid, (name, 0))[1]) / tick
        key = "GL (llvmpipe)" if name.startswith("llvmpipe") else "player"
        per[name] = per.get(name, 0) + d
        if key == "player":
            own += d
        else:
            gl += d
    print(f"idle lobby over {wall:.1f} s: GL {gl / wall:.2f} cores, player's own threads {own / wall * 100:.1f} % of a core")
    for name, d in sorted(per.items(), key=lambda kv: -kv[1])[:8]:
        print(f"  {name:20} {d / wall * 100:6.1f} %")
    run.wait(timeout=120)
    for line in open(log):
        if "Window closed:" in line:
            print(line.strip())
finally:
    try:
        os.killpg(run.pid, 15)
    except ProcessLookupError:
        pass
    run.wait()
