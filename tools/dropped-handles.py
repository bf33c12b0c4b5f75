#!/usr/bin/env python3
"""Every .Subscribe( in src/ whose handle is dropped: neither stored (assigned, or handed on as an
argument), nor AddTo'd, nor returned, nor disposed. Prints one file:line and its statement each,
then a count; exits 1 when any is found.

    python3 tools/dropped-handles.py            # src/
    python3 tools/dropped-handles.py --root tests/Zorvik.Tests

A subscription that owns itself is listed in KNOWN with the reason; it is reported apart and does
not count.
"""
import argparse
import pathlib
import re
import sys

ROOT = pathlib.Path(__file__).resolve().parent.parent
SUBSCRIBE = re.compile(r'\??\.Subscribe\s*(?:<[^<>()]*>)?\s*\(')
OPEN = {'(': ')', '[': ']', '{': '}'}
CLOSE = {v: k for k, v in OPEN.items()}

# (file ending, text of the statement) -> why its handle may be dropped.
KNOWN = {
}


def strip(code):
    """Blanks comments and the insides of string and character literals, keeping every offset."""
    def blank(m):
        return re.sub(r'[^\n]', ' ', m.group(0))
    for pattern, flags in ((r'//[^\n]*', 0), (r'/\*.*?\*/', re.S), (r'"""(?:.|\n)*?"""', 0), (r'\$?@"(?:[^"]|"")*"', 0),
                           (r'\$?"(?:[^"\\\n]|\\.)*"', 0), (r"'(?:[^'\\\n]|\\.)'", 0)):
        code = re.sub(pattern, blank, code, flags=flags)
    return code


def close_of(code, start):
    """The index of the bracket closing the one at start."""
    depth = 0
    for i in range(start, len(code)):
        c = code[i]
        if c in OPEN:
            depth += 1
        elif c in CLOSE:
            depth -= 1
            if depth == 0:
                return i
    return len(code) - 1


def statement_start(code, at):
    """Walks back from at to where its statement starts; None when at is inside an argument list."""
    depth = 0
    i = at - 1
    while i >= 0:
        c = code[i]
        if c == '}' and depth == 0:
            return i + 1  # the end of the block before
        if c in CLOSE:
            depth += 1
        elif c in OPEN:
            if depth == 0:
                return None if c in '([' else i + 1
            depth -= 1
        elif c == ';' and depth == 0:
            return i + 1
        elif c == ',' and depth == 0:
            return None
        i -= 1
    return 0


def top_level(text):
    """The text with everything inside brackets blanked."""
    out, depth = [], 0
    for c in text:
        if c in CLOSE:
            depth -= 1
        out.append(c if depth == 0 else ' ')
        if c in OPEN:
            depth += 1
    return ''.join(out)


def verdict(code, match):
    """'owned' or 'dropped' for the Subscribe call at match."""
    end = close_of(code, match.end() - 1)
    after = code[end + 1:].lstrip()
    if re.match(r'\.(AddTo|RegisterTo|Dispose)\s*\(', after):
        return 'owned'
    if after[:1] in (')', ',', ']'):
        return 'owned'  # handed on as an argument
    start = statement_start(code, match.start())
    if start is None:
        return 'owned'
    head = top_level(code[start:match.start()])
    if re.match(r'\s*(return|yield\s+return|using)\b', head):
        return 'owned'
    body = head.split('=>')[-1]
    if re.search(r'(?<![=!<>])=(?![=>])', body) or '??=' in body:
        return 'owned'  # stored
    if re.search(r'\bvoid\s+\w+\s*\(\s*\)\s*=>', head):
        return 'dropped'  # the expression body of a method that returns nothing
    if '=>' in head:
        return 'owned'  # an expression body returns it
    return 'dropped'


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument('--root', default=str(ROOT / 'src'))
    args = parser.parse_args()
    root = pathlib.Path(args.root)
    dropped, known = [], []
    for path in sorted(root.rglob('*.cs')):
        if {'bin', 'obj'} & set(path.parts):
            continue
        raw = path.read_text(encoding='utf-8')
        code = strip(raw)
        for match in SUBSCRIBE.finditer(code):
            if verdict(code, match) == 'owned':
                continue
            line = code.count('\n', 0, match.start()) + 1
            start = statement_start(code, match.start()) or 0
            end = code.find(';', match.end())
            statement = ' '.join(raw[start:end + 1].split())
            rel = path.relative_to(ROOT) if path.is_relative_to(ROOT) else path
            reason = next((why for (file, text), why in KNOWN.items() if str(rel).endswith(file) and text in statement), None)
            (known if reason else dropped).append((f'{rel}:{line}', statement, reason))
    for place, statement, _ in dropped:
        print(f'{place}: {statement}')
    for place, statement, reason in known:
        print(f'{place}: known, {reason}: {statement}')
    print(f'{len(dropped)} dropped handle(s), {len(known)} known to own themselves')
    return 1 if dropped else 0


if __name__ == '__main__':
    sys.exit(main())
