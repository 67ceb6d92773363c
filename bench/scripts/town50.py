# Frame times and allocations of the town with 50 walking players (bench/scripts/town50.lua), from the
# program's --frame-report. Build first: dotnet build Lanternfolk.sln -c Release
#   python3 bench/scripts/town50.py            headless
#   python3 bench/scripts/town50.py --window   in a window (under xvfb-run -a where there is no display)
import csv, os, re, subprocess, sys, tempfile, shutil
REPO = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
root = tempfile.mkdtemp(prefix="lf-town50-")
report = os.path.join(root, "frames.csv")
args = ["dotnet", os.path.join(REPO, "src/App/bin/Release/net10.0/Lanternfolk.dll"), "--data-dir", os.path.join(root, "data"),
        "--run-script", os.path.join(REPO, "bench/scripts/town50.lua"), "--frame-report", report]
if "--window" not in sys.argv: args.insert(2, "--headless")
out = subprocess.run(args, capture_output=True, text=True, timeout=300)
text = out.stdout + out.stderr
if out.returncode != 0: raise SystemExit(text)
if "bench: 3D town shown true" not in text: raise SystemExit("the 3D town was not shown to the end:\n" + text)
first = int(re.search(r"bench: measure from frame (\d+)", text).group(1))
last = int(re.search(r"bench: measure to frame (\d+)", text).group(1))
rows = [r for r in csv.DictReader(open(report)) if first < int(r["frame"]) <= last]
def pct(values, p):
    v = sorted(values); return v[min(len(v) - 1, int(p * len(v)))]
work = [float(r["work_ms"]) for r in rows]; frame = [float(r["frame_ms"]) for r in rows]
alloc = [int(r["allocated_bytes"]) for r in rows]
print("frames %d: work median %.3f ms, p99 %.3f ms; frame median %.3f ms, p99 %.3f ms; allocated per frame median %d B, mean %.0f B, max %d B"
      % (len(rows), pct(work, .5), pct(work, .99), pct(frame, .5), pct(frame, .99), pct(alloc, .5), sum(alloc) / len(alloc), max(alloc)))
shutil.rmtree(root)
