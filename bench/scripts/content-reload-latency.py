# Time from saving a label's text in a copy of content/ to the restarted scripts printing it, in a
# headless developer build (embedded content server, content loop on). Build first:
#   dotnet build Lanternfolk.sln -c Release
import subprocess, time, shutil, os, sys, tempfile
REPO = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
root = tempfile.mkdtemp(prefix="lf-lat-")
src = os.path.join(root, "content"); shutil.copytree(os.path.join(REPO, "content"), src)
main = os.path.join(src, "gui", "demo_login.bundle", "demo_login.prefab")  # the login screen's title
p = subprocess.Popen(["dotnet", os.path.join(REPO, "src/App/bin/Release/net10.0/Lanternfolk.dll"), "--headless", "--data-dir", os.path.join(root, "data"), "--content-source", src],
                     stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, bufsize=1)
def wait(text):
    for line in p.stdout:
        if text in line: return
    raise SystemExit("ended before " + text)
wait("title 灯火之民 · Lanternfolk,")
old = "灯火之民 · Lanternfolk"; times = []
for i in range(10):
    time.sleep(0.5)
    new = "edit%d" % i
    t = open(main, encoding="utf-8").read().replace(old, new)
    t0 = time.monotonic(); open(main, "w", encoding="utf-8").write(t)
    wait("title " + new + ","); times.append((time.monotonic() - t0) * 1000); old = new
p.terminate(); p.wait()
times.sort(); print("save to new text, ms: median %.0f, max %.0f, all %s" % (times[len(times)//2], times[-1], [round(x) for x in times]))
shutil.rmtree(root)
