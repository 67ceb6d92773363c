#!/usr/bin/env python3
"""Points the tests at the shared helpers in tests/Shared and removes the per-project copies.

Run from anywhere: python3 build/tidy-test-helpers.py. It is idempotent; run it again after merging a
branch whose tests still use an old helper.

- temporary folders: `KitTempDir` (its `Root` is now `Path`) and the two `TempFolder` copies become
  tests/Shared/TempFolder.cs;
- engine console captures: `KitLogCapture`, `ShellLogCapture` (now `new LogCapture(verbose: true)`),
  `ScriptLogCapture.Run(...)` (now `LogCapture.Run(..., verbose: true)`) and the Lua and engine test
  projects' `LogCapture` become tests/Shared/LogCapture.cs;
- polling: the private `WaitUntil(condition, what)` copies become tests/Shared/Wait.cs (`Wait.Until`);
- the test projects link the shared files and import their namespace in GlobalUsings.cs.
"""
import os
import re

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
TESTS = os.path.join(ROOT, "tests")
OLD_FILES = [
    "Shell.Tests/packs/TempFolder.cs",
    "Engine.Tests/Support/TempFolder.cs",
    "Shell.Tests/core/KitTempDir.cs",
    "Shell.Tests/core/KitLogCapture.cs",
    "Shell.Tests/Support/ShellLogCapture.cs",
    "Shell.Tests/script/ScriptLogCapture.cs",
    "Lua.Tests/LogCapture.cs",
    "Engine.Tests/Support/LogCapture.cs",
]
SHARED = ["TempFolder.cs", "LogCapture.cs", "Wait.cs"]
PROJECTS = {
    "Engine.Tests": "Lanternfolk.Engine.Tests.csproj",
    "Lua.Tests": "Lanternfolk.Lua.Tests.csproj",
    "Shell.Tests": "Lanternfolk.Shell.Tests.csproj",
    "Tools.Tests": "Lanternfolk.Tools.Tests.csproj",
}
# The polling helper several test classes wrote for themselves, to the letter or nearly.
WAIT_HELPER = re.compile(
    r"\n    private static void WaitUntil\(Func<bool> condition, string what(?:, int seconds = 10)?\)\n    \{\n"
    r"        var sw = Stopwatch\.StartNew\(\);\n        while \(!condition\(\)\)\n        \{\n"
    r"            if \(sw\.Elapsed > TimeSpan\.FromSeconds\((?:10|seconds)\)\) throw new TimeoutException\(what\);\n"
    r"            Thread\.Sleep\(5\);\n        \}\n    \}\n")


def read(path):
    with open(path, encoding="utf-8-sig") as f:
        return f.read()


def write(path, text, original):
    if text != original:
        with open(path, "w", encoding="utf-8") as f:
            f.write(text)
        print("changed", os.path.relpath(path, ROOT))


def cs_files():
    for dirpath, dirnames, filenames in os.walk(TESTS):
        dirnames[:] = [d for d in dirnames if d not in ("bin", "obj", "Shared")]
        for name in filenames:
            if name.endswith(".cs"):
                yield os.path.join(dirpath, name)


def call_end(text, open_paren):
    """Index of the parenthesis that closes the one at open_paren (strings and chars skipped)."""
    depth, i = 0, open_paren
    while i < len(text):
        c = text[i]
        if c == '"':
            i += 1
            while text[i] != '"':
                i += 2 if text[i] == "\\" else 1
        elif c == "'":
            i += 1
            while text[i] != "'":
                i += 2 if text[i] == "\\" else 1
        elif c == "(":
            depth += 1
        elif c == ")":
            depth -= 1
            if depth == 0:
                return i
        i += 1
    raise ValueError("unbalanced call")


def rewrite(text):
    if "KitTempDir" in text:
        names = set(re.findall(r"\bKitTempDir\s+(\w+)", text)) | set(re.findall(r"(\w+)\s*=\s*new\s+KitTempDir\b", text))
        for n in names:
            text = re.sub(r"\b" + re.escape(n) + r"\.Root\b", n + ".Path", text)
        text = re.sub(r"\bKitTempDir\b", "TempFolder", text)
    text = re.sub(r"\bnew ShellLogCapture\(\)", "new LogCapture(verbose: true)", text)
    text = re.sub(r"\bShellLogCapture\b", "LogCapture", text)
    text = re.sub(r"\b(?:Lanternfolk\.Shell\.Tests\.Core\.)?KitLogCapture\b", "LogCapture", text)
    text = re.sub(r"\bLanternfolk\.Shell\.Tests\.Core\.LogCapture\b", "LogCapture", text)
    while True:
        m = re.search(r"\bScriptLogCapture\.Run\(", text)
        if not m:
            break
        end = call_end(text, m.end() - 1)
        text = text[:m.start()] + "LogCapture.Run(" + text[m.end():end] + ", verbose: true)" + text[end + 1:]
    if WAIT_HELPER.search(text):
        text = WAIT_HELPER.sub("", text)
        text = re.sub(r"\bseconds: (\d+)\)", r"TimeSpan.FromSeconds(\1))", text)
        text = re.sub(r"(?<![\w.])WaitUntil\(", "Wait.Until(", text)
    return text


def main():
    for rel in OLD_FILES:
        path = os.path.join(TESTS, rel)
        if os.path.exists(path):
            os.remove(path)
            print("removed", os.path.relpath(path, ROOT))
    for path in cs_files():
        text = read(path)
        write(path, rewrite(text), text)
    shared_host = os.path.join(TESTS, "Shared", "HeadlessTestHost.cs")
    text = read(shared_host)
    write(shared_host, rewrite(text), text)
    for folder, csproj in PROJECTS.items():
        path = os.path.join(TESTS, folder, csproj)
        text = read(path)
        new = text
        for name in SHARED:
            line = f'<Compile Include="../Shared/{name}" Link="Shared/{name}" />'
            if line not in new:
                new = new.replace("</Project>", f"  <ItemGroup>\n    {line}\n  </ItemGroup>\n</Project>", 1)
        write(path, new, text)
        usings = os.path.join(TESTS, folder, "GlobalUsings.cs")
        text = read(usings) if os.path.exists(usings) else ""
        if "global using Lanternfolk.Tests.Shared;" not in text:
            write(usings, text + "global using Lanternfolk.Tests.Shared;\n", text)


if __name__ == "__main__":
    main()
