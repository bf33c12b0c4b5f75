#!/usr/bin/env python3
"""Which folders of src/Game use which: by using lines, fully qualified names and the type names
a file can see. Prints every folder -> folder pair, then the pairs that go both ways.

    python3 tools/folder-deps.py                 # pairs and both-way pairs
    python3 tools/folder-deps.py --why round world   # the files and names behind one pair
"""
import argparse
import pathlib
import re
import sys

ROOT = pathlib.Path(__file__).resolve().parent.parent
DECL = re.compile(r'\b(?:class|struct|record|interface|enum|delegate\s+\w+(?:<[^>]*>)?)\s+(\w+)')
NAMESPACE = re.compile(r'^namespace\s+([\w.]+)\s*;', re.M)
USING = re.compile(r'^using\s+(static\s+)?([\w.]+)\s*;', re.M)
QUALIFIED = re.compile(r'\bZorvik(?:\.\w+)+')
WORD = re.compile(r'\b[A-Za-z_]\w*\b')


def strip(code):
    """Drops comments and the insides of string and character literals."""
    code = re.sub(r'//[^\n]*', '', code)
    code = re.sub(r'/\*.*?\*/', '', code, flags=re.S)
    code = re.sub(r'"""(?:.|\n)*?"""', '""', code)
    code = re.sub(r'@"(?:[^"]|"")*"', '""', code)
    code = re.sub(r'"(?:[^"\\\n]|\\.)*"', '""', code)
    code = re.sub(r"'(?:[^'\\\n]|\\.)'", "''", code)
    return code


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument('--root', default=str(ROOT / 'src' / 'Game'))
    parser.add_argument('--why', nargs=2, metavar=('FROM', 'TO'))
    args = parser.parse_args()
    root = pathlib.Path(args.root)

    files = {}  # path -> (folder, stripped code)
    for path in sorted(root.rglob('*.cs')):
        rel = path.relative_to(root)
        if rel.parts[0] in ('bin', 'obj') or len(rel.parts) < 2:
            continue
        files[path] = (rel.parts[0], strip(path.read_text(encoding='utf-8')))

    folder_of_ns = {}
    types = {}  # namespace -> set of type names
    for folder, code in files.values():
        for ns in NAMESPACE.findall(code):
            folder_of_ns[ns] = folder
            types.setdefault(ns, set()).update(DECL.findall(code))

    def owner(name):
        """The folder of the longest known namespace that name starts with."""
        while name:
            if name in folder_of_ns:
                return folder_of_ns[name]
            name = name.rpartition('.')[0]
        return None

    pairs = {}
    for path, (folder, code) in files.items():
        own = NAMESPACE.findall(code)
        visible = set()
        for ns in own:
            parts = ns.split('.')
            visible.update('.'.join(parts[:i]) for i in range(1, len(parts) + 1))
        for static, name in USING.findall(code):
            target = owner(name)
            if target and target != folder:
                pairs.setdefault((folder, target), set()).add((path, 'using ' + name))
            visible.add(name.rpartition('.')[0] if static else name)
        for name in QUALIFIED.findall(code):
            target = owner(name)
            if target and target != folder:
                pairs.setdefault((folder, target), set()).add((path, name))
        words = set(WORD.findall(code))
        for ns in visible:
            target = folder_of_ns.get(ns)
            if target is None or target == folder:
                continue
            for name in sorted(types.get(ns, ()) & words):
                pairs.setdefault((folder, target), set()).add((path, ns + '.' + name))

    if args.why:
        for path, what in sorted(pairs.get(tuple(args.why), ())):
            print(f'{path.relative_to(ROOT)}: {what}')
        return 0
    print('; '.join(f'{a} -> {b}' for a, b in sorted(pairs)))
    print('both ways:')
    for a, b in sorted(pairs):
        if a < b and (b, a) in pairs:
            print(f'  {a} <-> {b}')
    return 0


if __name__ == '__main__':
    sys.exit(main())
