#!/usr/bin/env python3
"""Gives every engine folder its own namespace and keeps every consumer compiling unchanged.

Run from anywhere: python3 build/tidy-namespaces.py. It is idempotent: a second run changes nothing,
and after merging a branch that adds engine files in the shared root namespace, running it again moves
those too and qualifies any new `Lanternfolk.Engine.<Type>` reference.

What it does:
1. every file in src/Engine/<Folder> (one of FOLDERS) that declares `namespace Lanternfolk.Engine;`
   declares `namespace Lanternfolk.Engine.<Folder>;` (files in sub-namespaces keep theirs);
2. every fully qualified `Lanternfolk.Engine.<Type>` of a moved type becomes
   `Lanternfolk.Engine.<Folder>.<Type>` in every C# file of the tree;
3. each project's GlobalUsings.cs imports the folder namespaces (`global using`), so files that used
   the root namespace compile unchanged; in projects whose code lives under `Lanternfolk.Engine`
   (the engine and its tests), the names that also exist in the implicitly imported System
   namespaces get an alias, because that code used to find them in its parent namespace first;
4. code under `Lanternfolk.Engine.*` that names the `Input`, `Physics` or `Tasks` class gets a
   namespace-level alias, because there the bare name now means the namespace of the same name;
5. `using Lanternfolk.Engine;` lines are removed once no file declares a type in that namespace
   (the directive then imports nothing).
"""
import os
import re
import subprocess
import sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
ENGINE = os.path.join(ROOT, "src", "Engine")
FOLDERS = ["Assets", "Audio", "Diagnostics", "Input", "Loop", "Mathematics", "Objects", "Physics",
           "Platform", "Preferences", "Rendering", "Rendering3D", "Scenes", "Tasks"]
# Projects that get the folder namespaces as global usings.
PROJECT_GLOBS = ["src/Engine", "src/Engine.Raylib", "src/Lua", "src/Shell", "src/App", "tools", "tests", "bench"]
# Moved engine types whose simple names the implicit System usings also offer: code under
# Lanternfolk.Engine used to find the engine's type first (in its parent namespace), so it keeps that
# meaning through an alias. Today only System.Object; add a name here when the build calls one ambiguous.
SYSTEM_CLASHES = ["Object"]
# Classes that share their name with their folder's namespace.
SAME_NAME = ["Input", "Physics", "Tasks"]

TYPE_DECL = re.compile(
    r"^(?:public |internal |file )?(?:(?:static|sealed|abstract|partial|readonly|unsafe|ref|new) )*"
    r"(?:class|struct|interface|enum|record(?: struct| class)?|delegate [\w<>\[\],.? ]+?) (\w+)", re.M)
ROOT_NS = re.compile(r"^namespace Lanternfolk\.Engine;", re.M)
NS_LINE = re.compile(r"^namespace ([\w.]+)\s*;", re.M)


def read(path):
    with open(path, encoding="utf-8-sig") as f:
        return f.read()


def write(path, text, original):
    if text != original:
        with open(path, "w", encoding="utf-8") as f:
            f.write(text)
        print("changed", os.path.relpath(path, ROOT))


def cs_files(top):
    for dirpath, dirnames, filenames in os.walk(top):
        dirnames[:] = [d for d in dirnames if d not in ("bin", "obj", ".git")]
        for name in filenames:
            if name.endswith(".cs"):
                yield os.path.join(dirpath, name)


# Files that name a type of their own project whose simple name an engine folder namespace now also
# brings in through the global usings: the file's own type keeps the name.
FILE_ALIASES = {
    "tests/Lua.Tests/Modules/PbInteropTests.cs": ["Color = Lanternfolk.Lua.Tests.Modules.Interop.Color"],
    "tests/Lua.Tests/Modules/PbModuleTests.cs": ["Color = Lanternfolk.Lua.Tests.Modules.Interop.Color"],
}
# Files whose type lives in another folder: the partial Application class is the platform's
# (its main part is Platform/Application.cs), so its frame-loop part joins it there.
MOVES = {"Loop/ApplicationLoop.cs": "Platform/Application.Loop.cs"}


def main():
    for src, dst in MOVES.items():
        if os.path.exists(os.path.join(ENGINE, src)) and not os.path.exists(os.path.join(ENGINE, dst)):
            subprocess.run(["git", "mv", os.path.join("src/Engine", src), os.path.join("src/Engine", dst)],
                           cwd=ROOT, check=True)
            print("moved", src, "to", dst)
    moved = {}  # type name -> folder
    # Types already moved by an earlier run still count, so qualified names keep being rewritten.
    for folder in FOLDERS:
        for path in cs_files(os.path.join(ENGINE, folder)):
            text = read(path)
            ns = NS_LINE.search(text)
            if ns is None or ns.group(1) not in ("Lanternfolk.Engine", "Lanternfolk.Engine." + folder):
                continue
            for m in TYPE_DECL.finditer(text):
                if moved.get(m.group(1), folder) != folder:
                    sys.exit(f"type {m.group(1)} is declared in two folders")
                moved[m.group(1)] = folder
    for folder in FOLDERS:
        for path in cs_files(os.path.join(ENGINE, folder)):
            text = read(path)
            write(path, ROOT_NS.sub(f"namespace Lanternfolk.Engine.{folder};", text), text)

    # `Lanternfolk.Engine.X`, or `Engine.X` as code under the Lanternfolk namespace writes it.
    qualified = re.compile(r"(?<![\w.])((?:global::)?Lanternfolk\.|(?<=[\s(<,!\[])(?=Engine\.))Engine\.(\w+)(\.\w+)?")

    def qualify(m):
        prefix, name, rest = m.group(1), m.group(2), m.group(3) or ""
        if name not in moved or (name in FOLDERS and not rest):
            return m.group(0)
        folder = moved[name]
        # Already qualified: Lanternfolk.Engine.<Folder>.<Type>.
        if name == folder and rest[1:] in moved and moved[rest[1:]] == folder:
            return m.group(0)
        if name in FOLDERS and name != folder:
            return m.group(0)
        return f"{prefix}Engine.{folder}.{name}{rest}"

    same_name_use = {n: re.compile(r"(?<![\w.])" + n + r"\b(?!\s*[=;(])") for n in SAME_NAME}
    for top in PROJECT_GLOBS:
        for path in cs_files(os.path.join(ROOT, top)):
            text = read(path)
            new = qualified.sub(qualify, text)
            ns = NS_LINE.search(new)
            if ns and (ns.group(1) + ".").startswith("Lanternfolk.Engine."):
                aliases = []
                for n in SAME_NAME:
                    target = f"Lanternfolk.Engine.{n}.{n}"
                    if ns.group(1) == f"Lanternfolk.Engine.{n}" or f"using {n} = {target};" in new:
                        continue
                    body = new[ns.end():]
                    if same_name_use[n].search(strip_comments_and_strings(body)):
                        aliases.append(f"using {n} = {target};")
                if aliases:
                    new = new[:ns.end()] + "\n" + "\n".join(aliases) + new[ns.end():]
            write(path, new, text)

    # The docs name engine types by their full names too.
    doc_qualified = re.compile(r"(?<![\w.])(Lanternfolk\.)Engine\.(\w+)(\.\w+)?")
    for name in ["README.md"] + [os.path.join("docs", f) for f in sorted(os.listdir(os.path.join(ROOT, "docs")))]:
        path = os.path.join(ROOT, name)
        if path.endswith(".md"):
            text = read(path)
            write(path, doc_qualified.sub(qualify, text), text)

    for rel, aliases in FILE_ALIASES.items():
        path = os.path.join(ROOT, rel)
        if not os.path.exists(path):
            continue
        text = read(path)
        ns = NS_LINE.search(text)
        missing = [f"using {a};" for a in aliases if f"using {a};" not in text]
        if missing and ns:
            usings = list(re.finditer(r"^using [^\n]*;[ \t]*\n", text[:ns.start()], re.M))
            at = usings[-1].end() if usings else 0
            write(path, text[:at] + "".join(l + "\n" for l in missing) + text[at:], text)

    root_left = any(ROOT_NS.search(read(p)) for p in cs_files(ENGINE))
    for path in project_dirs():
        if uses_engine(path):
            update_global_usings(path, root_left, moved)
    if not root_left:
        drop = re.compile(r"^using Lanternfolk\.Engine;[ \t]*\r?\n", re.M)
        for top in PROJECT_GLOBS:
            for path in cs_files(os.path.join(ROOT, top)):
                text = read(path)
                write(path, drop.sub("", text), text)


def strip_comments_and_strings(code):
    code = re.sub(r"//[^\n]*", "", code)
    code = re.sub(r"/\*.*?\*/", "", code, flags=re.S)
    return re.sub(r'"(?:\\.|[^"\\\n])*"', '""', code)


def project_dirs():
    for top in PROJECT_GLOBS:
        for dirpath, dirnames, filenames in os.walk(os.path.join(ROOT, top)):
            dirnames[:] = [d for d in dirnames if d not in ("bin", "obj", ".git")]
            if any(f.endswith(".csproj") for f in filenames):
                yield dirpath


def update_global_usings(project, root_left, moved):
    path = os.path.join(project, "GlobalUsings.cs")
    text = read(path) if os.path.exists(path) else ""
    lines = text.splitlines()
    if not root_left:
        lines = [l for l in lines if l.strip() != "global using Lanternfolk.Engine;"]
    lines = [l.replace("= Lanternfolk.Engine.Object;", "= Lanternfolk.Engine.Objects.Object;") for l in lines]
    wanted = [f"global using Lanternfolk.Engine.{f};" for f in FOLDERS]
    if under_engine_namespace(project):
        wanted += [f"global using {n} = Lanternfolk.Engine.{moved[n]}.{n};"
                   for n in SYSTEM_CLASHES if n in moved]
    first_free = 0
    for w in wanted:
        if w not in lines:
            lines.insert(first_free, w)
        first_free = lines.index(w) + 1
    new = "\n".join(lines) + "\n"
    if new != text:
        with open(path, "w", encoding="utf-8") as f:
            f.write(new)
        print("changed", os.path.relpath(path, ROOT))


def uses_engine(project, seen=None):
    """Whether the project is the engine or references it, directly or through other projects."""
    seen = seen if seen is not None else set()
    if os.path.samefile(project, ENGINE):
        return True
    seen.add(os.path.realpath(project))
    for name in os.listdir(project):
        if not name.endswith(".csproj"):
            continue
        for ref in re.findall(r'<ProjectReference\s+Include="([^"]+)"', read(os.path.join(project, name))):
            ref_dir = os.path.dirname(os.path.normpath(os.path.join(project, ref.replace("\\", "/"))))
            if os.path.realpath(ref_dir) not in seen and uses_engine(ref_dir, seen):
                return True
    return False


def under_engine_namespace(project):
    for path in cs_files(project):
        ns = NS_LINE.search(read(path))
        if ns and (ns.group(1) + ".").startswith("Lanternfolk.Engine."):
            return True
    return False


if __name__ == "__main__":
    main()
