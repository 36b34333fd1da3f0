#!/usr/bin/env bash
# Applies the house style that the build checks (.editorconfig) to the whole tree, mechanically:
#   1. test methods named as lower-case sentences with underscores become PascalCase sentences
#      (Errors_only_filter -> ErrorsOnlyFilter), with every use of the name in the test projects;
#   2. dotnet format writes out the access modifiers (IDE0040);
#   3. fields and constants that break the naming rules (IDE1006) are renamed in their own scope by
#      scripts/rename-to-naming-rules.py, which lists the renames it could not make safely (the new
#      name is taken, or the old one also appears in a string or on another object): do those by hand.
# Run it after merging code written before the rules; then build (warnings are errors) and test.
set -euo pipefail
cd "$(dirname "$0")/.."

python3 - <<'PY'
import pathlib, re
files = [p for p in pathlib.Path("tests").rglob("*.cs") if "obj" not in p.parts and "bin" not in p.parts]
declared = re.compile(r"^\s*public\s+(?:static\s+)?(?:async\s+)?[\w<>\[\],?. ]+?\s+([A-Za-z0-9]*_[A-Za-z0-9_]*)\s*\(", re.M)
names = set()
for path in files:
    names.update(declared.findall(path.read_text(encoding="utf-8")))
def pascal(name):
    return "".join(part[0].upper() + part[1:] for part in name.split("_") if part)
renames = {name: pascal(name) for name in names}
if len(set(renames.values())) != len(renames):
    raise SystemExit("two test names would become one; rename them by hand first")
if renames:
    pattern = re.compile(r"\b(" + "|".join(map(re.escape, sorted(renames, key=len, reverse=True))) + r")\b")
    for path in files:
        text = path.read_text(encoding="utf-8")
        changed = pattern.sub(lambda m: renames[m.group(1)], text)
        if changed != text:
            path.write_text(changed, encoding="utf-8")
print(f"test methods renamed: {len(renames)}")
PY

dotnet format style QorPoker.slnx --diagnostics IDE0040 --severity warn -v quiet

dotnet build QorPoker.slnx -c Release -v quiet -nologo --no-incremental -p:TreatWarningsAsErrors=false 2>&1 \
    | grep IDE1006 | scripts/rename-to-naming-rules.py
