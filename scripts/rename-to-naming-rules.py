#!/usr/bin/env python3
"""Renames fields and constants that break the naming rules of .editorconfig (IDE1006), from the build's report.

Reads the IDE1006 warnings of a build (standard input), works out each new name (prefix dropped, first letter
lowered for private fields, raised for constants) and replaces the name in its scope only: for a field, the
files of its type (all parts of a partial type); for a local constant, the rest of its block. A rename whose new
name is already used in that scope, or whose old name appears after a '.' on another object or inside a string,
is not made but listed, to be done by hand."""
import collections, pathlib, re, sys

diag = re.compile(r"^(?P<file>/\S+?\.cs)\((?P<line>\d+),(?P<col>\d+)\): (?:warning|error) IDE1006: Naming rule violation: (?P<why>.*?) \(https")
seen, work = set(), []
for raw in sys.stdin:
    m = diag.match(raw.strip())
    if not m: continue
    key = (m["file"], int(m["line"]), int(m["col"]))
    if key in seen: continue
    seen.add(key)
    work.append((*key, m["why"]))

def new_name(old, why):
    if why.startswith("Prefix"):
        prefix = re.search(r"Prefix '([^']*)'", why).group(1)
        core = old[len(prefix):]
        return core[0].lower() + core[1:]
    if "must begin with a lower case character" in why:
        return old[0].lower() + old[1:]
    if "must begin with upper case characters" in why:
        return old[0].upper() + old[1:]
    return None

def project_files(path):
    parts = path.parts
    root = pathlib.Path(*parts[: parts.index("src") + 2]) if "src" in parts else None
    for top in ("tests", "bench"):
        if top in parts: root = pathlib.Path(*parts[: parts.index(top) + 2])
    return [p for p in root.rglob("*.cs") if "obj" not in p.parts and "bin" not in p.parts]

def enclosing_type(lines, index):
    """The innermost type whose braces hold line <index>, and whether it is declared partial."""
    stack, depth, pending = [], 0, None
    for i in range(index + 1):
        line = re.sub(r'"(?:[^"\\]|\\.)*"', '""', lines[i].split("//")[0])
        m = re.search(r"\b(class|struct|record|interface)\s+(\w+)", line)
        if m: pending = (m.group(2), "partial" in line)
        for ch in line:
            if ch == "{":
                depth += 1
                if pending: stack.append((pending, depth)); pending = None
            elif ch == "}":
                if stack and stack[-1][1] == depth: stack.pop()
                depth -= 1
        if pending and line.rstrip().endswith(";"): pending = None
    return stack[-1][0] if stack else (None, False)

skipped, done = [], collections.Counter()
for file, line, col, why in work:
    path = pathlib.Path(file)
    lines = path.read_text(encoding="utf-8").split("\n")
    text = lines[line - 1]
    old = re.match(r"\w+", text[col - 1:]).group(0)
    new = new_name(old, why)
    if not new or new == old:
        skipped.append(f"{file}:{line} {old}: no rule for '{why}'"); continue
    is_local = re.match(r"\s*const\b", text) and not re.match(r"\s*(public|private|internal|protected)\b", text) and text.startswith("        ")
    if is_local:
        depth, end = 0, len(lines) - 1
        for i in range(line - 1, len(lines)):
            depth += lines[i].count("{") - lines[i].count("}")
            if depth < 0: end = i; break
        scope = {path: (line - 1, end)}
    else:
        type_name, partial = enclosing_type(lines, line - 1)
        files = [path]
        if partial and type_name:
            decl = re.compile(r"\bpartial\s+(class|struct|record)\s+" + re.escape(type_name) + r"\b")
            files += [p for p in project_files(path) if p.resolve() != path.resolve() and decl.search(p.read_text(encoding="utf-8"))]
        scope = {p: None for p in files}
    word_old, word_new = re.compile(r"\b" + re.escape(old) + r"\b"), re.compile(r"\b" + re.escape(new) + r"\b")
    problems = []
    for p, span in scope.items():
        body = p.read_text(encoding="utf-8").split("\n")
        a, b = span if span else (0, len(body) - 1)
        for i in range(a, b + 1):
            l = body[i]
            if word_new.search(l): problems.append(f"{p}:{i + 1} already uses {new}")
            for m in word_old.finditer(l):
                before = l[: m.start()]
                if before.count('"') % 2 == 1: problems.append(f"{p}:{i + 1} {old} inside a string")
                elif before.endswith(".") and not re.search(r"\b(this|\w*" + re.escape(enclosing_type(body, i)[0] or "") + r")\.$", before):
                    problems.append(f"{p}:{i + 1} {old} on another object")
    if problems:
        skipped.append(f"{file}:{line} {old} -> {new}: " + "; ".join(problems[:3])); continue
    for p, span in scope.items():
        body = p.read_text(encoding="utf-8").split("\n")
        a, b = span if span else (0, len(body) - 1)
        for i in range(a, b + 1):
            body[i] = word_old.sub(new, body[i])
        p.write_text("\n".join(body), encoding="utf-8")
    done[old] += 1
print(f"renamed: {sum(done.values())}")
for s in skipped: print("by hand:", s)
