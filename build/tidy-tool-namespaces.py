#!/usr/bin/env python3
"""Makes each tool's namespace its assembly name, and keeps its users compiling.

Run from anywhere: python3 build/tidy-tool-namespaces.py. It is idempotent; run it again after merging
a branch that still names a tool's old namespace.

For each tools/<Tool>/*.csproj:
1. an assembly name without the `Lanternfolk.` prefix gets it (the map tool was the only one), so
   every tool assembly and namespace reads `Lanternfolk.<Tool>`;
2. RootNamespace becomes the assembly name, and every C# file of the tree that names the old
   namespace (its declaration, a using, a qualified name) names the new one;
3. where a renamed namespace has a class of its own name (`Lanternfolk.ContentServer.ContentServer`),
   code in another `Lanternfolk.*` namespace would read the bare name as the namespace, so a file that
   names the class gets a namespace-level alias for it (the game server's users already qualify it).
"""
import os
import re

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
TOOLS = os.path.join(ROOT, "tools")
TREES = ["src", "tools", "tests", "bench"]
# Namespaces the tools used before they matched their assemblies; kept so a merged branch that still
# names one is rewritten too.
OLD_NAMESPACES = {
    "Lanternfolk.Tools.ContentBuilder": "Lanternfolk.ContentBuilder",
    "Lanternfolk.Tools.Content": "Lanternfolk.ContentServer",
    "Lanternfolk.Tools.MapTool": "Lanternfolk.MapTool",
}
NS_LINE = re.compile(r"^namespace ([\w.]+)\s*;", re.M)
TYPE_DECL = re.compile(
    r"^(?:public |internal )?(?:(?:static|sealed|abstract|partial|readonly) )*(?:class|struct|record|enum|interface) (\w+)",
    re.M)


def read(path):
    with open(path, encoding="utf-8-sig") as f:
        return f.read()


def write(path, text, original):
    if text != original:
        with open(path, "w", encoding="utf-8") as f:
            f.write(text)
        print("changed", os.path.relpath(path, ROOT))


def cs_files():
    for top in TREES:
        for dirpath, dirnames, filenames in os.walk(os.path.join(ROOT, top)):
            dirnames[:] = [d for d in dirnames if d not in ("bin", "obj", ".git")]
            for name in filenames:
                if name.endswith(".cs"):
                    yield os.path.join(dirpath, name)


def set_property(text, name, value):
    if re.search(rf"<{name}>[^<]*</{name}>", text):
        return re.sub(rf"<{name}>[^<]*</{name}>", f"<{name}>{value}</{name}>", text)
    return text.replace("<PropertyGroup>", f"<PropertyGroup>\n    <{name}>{value}</{name}>", 1)


def strip_comments_and_strings(code):
    code = re.sub(r"//[^\n]*", "", code)
    code = re.sub(r"/\*.*?\*/", "", code, flags=re.S)
    return re.sub(r'"(?:\\.|[^"\\\n])*"', '""', code)


def main():
    renames = dict(OLD_NAMESPACES)
    same_name = {}  # namespace -> class of the same last name
    for tool in sorted(os.listdir(TOOLS)):
        folder = os.path.join(TOOLS, tool)
        for name in os.listdir(folder) if os.path.isdir(folder) else []:
            if not name.endswith(".csproj"):
                continue
            path = os.path.join(folder, name)
            text = read(path)
            assembly = re.search(r"<AssemblyName>([^<]*)</AssemblyName>", text)
            assembly = assembly.group(1) if assembly else name[:-len(".csproj")]
            if not assembly.startswith("Lanternfolk."):
                assembly = "Lanternfolk." + assembly
            old = re.search(r"<RootNamespace>([^<]*)</RootNamespace>", text)
            if old and old.group(1) != assembly:
                renames[old.group(1)] = assembly
            new = set_property(set_property(text, "AssemblyName", assembly), "RootNamespace", assembly)
            write(path, new, text)
            last = assembly.rsplit(".", 1)[1]
            # Only a renamed namespace: users of one that was already right compile as they are.
            for cs in os.listdir(folder):
                if cs.endswith(".cs") and last in TYPE_DECL.findall(read(os.path.join(folder, cs))) \
                        and assembly in renames.values():
                    same_name[assembly] = last

    old_names = re.compile(r"\b(" + "|".join(re.escape(o) for o in sorted(renames, key=len, reverse=True)) + r")\b")
    for path in cs_files():
        text = read(path)
        new = old_names.sub(lambda m: renames[m.group(1)], text)
        ns = NS_LINE.search(new)
        if ns and ns.group(1).startswith("Lanternfolk."):
            aliases = []
            for namespace, cls in same_name.items():
                alias = f"using {cls} = {namespace}.{cls};"
                if ns.group(1) == namespace or alias in new:
                    continue
                if re.search(r"(?<![\w.])" + cls + r"\b", strip_comments_and_strings(new[ns.end():])):
                    aliases.append(alias)
            if aliases:
                new = new[:ns.end()] + "\n" + "\n".join(aliases) + new[ns.end():]
        write(path, new, text)


if __name__ == "__main__":
    main()
