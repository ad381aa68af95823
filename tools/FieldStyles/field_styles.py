#!/usr/bin/env python3
"""Lists classes whose fields mix naming styles.

    python3 tools/FieldStyles/field_styles.py [folders...]   (default: src/Cobbleroam src/Cobbleroam.Engine src/Cobbleroam.Tools)

Fields marked [SerializeField] are left out: scene and template files set them by name.
Two kinds of mix are reported, per type (the parts of a partial type count as one):
- private instance fields where `_camelCase` stands beside `camelCase` or `PascalCase`;
- constants where SCREAMING_CASE stands beside PascalCase.
It reads declarations line by line (no compiler), so check what it lists by eye. A listed name may still be a
data name that a save, a scene or a table spells, which keeps its spelling (docs/architecture.md, "Naming").
"""
import os
import re
import sys
from collections import defaultdict

sys.path.insert(0, os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
import toolargs  # noqa: E402

TYPE_RE = re.compile(r'\b(class|struct|record|interface)\s+([A-Za-z_][A-Za-z0-9_]*)')
NS_RE = re.compile(r'^\s*namespace\s+([A-Za-z0-9_.]+)')
MODIFIERS = {'public', 'private', 'protected', 'internal', 'static', 'readonly', 'const', 'volatile', 'new',
             'unsafe', 'required', 'file', 'fixed'}
ACCESS = {'public', 'protected', 'internal'}
# modifiers, a type (generics, arrays, nullable, tuples), a name, then `=`, `;` or `,` (not a method or property)
FIELD_RE = re.compile(
    r'^\s*(?:\[[^\]]*\]\s*)*((?:(?:' + '|'.join(MODIFIERS) + r')\s+)*)'
    r'([A-Za-z_][\w.]*(?:<[^;=()]*>)?(?:\[[,\s]*\])*\??|\([^()]*\)\??)\s+'
    r'([A-Za-z_]\w*)\s*(=(?!>)|;|,)')


def style(name):
    if name.startswith('_'):
        return '_camel'
    if re.fullmatch(r'[A-Z][A-Z0-9]*(_[A-Z0-9]+)*', name) and len(name) > 1 and '_' in name or \
            re.fullmatch(r'[A-Z0-9_]+', name) and '_' in name:
        return 'SCREAMING'
    if '_' in name:
        return 'Mixed_Case'
    if name[0].islower():
        return 'camel'
    return 'Pascal'


def strip(line, state):
    """Drops comments and string contents so braces inside them do not count."""
    out = []
    i = 0
    while i < len(line):
        if state['block']:
            j = line.find('*/', i)
            if j < 0:
                return ''.join(out)
            state['block'] = False
            i = j + 2
            continue
        c = line[i]
        if line.startswith('//', i):
            break
        if line.startswith('/*', i):
            state['block'] = True
            i += 2
            continue
        if c == '"' or c == "'":
            verbatim = i > 0 and line[i - 1] == '@'
            j = i + 1
            while j < len(line):
                if line[j] == '\\' and not verbatim:
                    j += 2
                    continue
                if line[j] == c:
                    break
                j += 1
            out.append(c + c)
            i = j + 1
            continue
        out.append(c)
        i += 1
    return ''.join(out)


def scan(path, found):
    ns = ''
    stack = []  # (type name, depth its body opens at)
    depth = 0
    pending = None
    attributes = ''  # attribute lines standing over the next declaration
    state = {'block': False}
    with open(path, encoding='utf-8-sig') as f:
        for number, raw in enumerate(f, 1):
            line = strip(raw.rstrip('\n'), state)
            m = NS_RE.match(line)
            if m:
                ns = m.group(1)
            m = TYPE_RE.search(line)
            if m and not line.strip().startswith(('return', 'new ')) and 'where' not in line.split(m.group(0))[0]:
                pending = m.group(2)
            if re.fullmatch(r'\s*(\[[^\]]*\]\s*)+', line):
                attributes += line
                continue
            marked = 'SerializeField' in attributes + line
            attributes = ''
            if stack and depth == stack[-1][1] and pending is None:
                f_m = FIELD_RE.match(line)
                if f_m and line.count(')') > line.count('('):
                    f_m = None  # the last line of a parameter list
                if f_m and f_m.group(2) not in ('return', 'using', 'goto', 'else', 'case', 'await', 'yield', 'var'):
                    mods = set(f_m.group(1).split())
                    key = ns + '.' + '.'.join(t for t, _ in stack)
                    name = f_m.group(3)
                    names = [name]
                    if f_m.group(4) == ',':
                        rest = line[f_m.end():]
                        names += re.findall(r'(?:^|,)\s*([A-Za-z_]\w*)\s*(?=[,;=])', rest)
                    if marked:
                        mods = mods | {'serialized'}
                    for n in names:
                        found[key].append((n, mods, path, number))
            for c in line:
                if c == '{':
                    depth += 1
                    if pending is not None:
                        stack.append((pending, depth))
                        pending = None
                elif c == '}':
                    if stack and depth == stack[-1][1]:
                        stack.pop()
                    depth -= 1
            if pending is not None and line.rstrip().endswith(';'):
                pending = None  # a record or type with no body


def main():
    usage = ('usage: python3 tools/FieldStyles/field_styles.py [FOLDER...]   (default: src/Cobbleroam src/Cobbleroam.Engine '
             'src/Cobbleroam.Tools; lists, writes nothing)')
    roots = toolargs.read(usage, words='FOLDER') or ['src/Cobbleroam', 'src/Cobbleroam.Engine', 'src/Cobbleroam.Tools']
    for root in roots:
        if not os.path.isdir(root):
            toolargs.refuse(usage, 'no folder ' + root)
    found = defaultdict(list)
    for root in roots:
        for dirpath, dirnames, files in os.walk(root):
            dirnames[:] = [d for d in dirnames if d not in ('bin', 'obj')]
            for name in sorted(files):
                if name.endswith('.cs'):
                    scan(os.path.join(dirpath, name), found)
    listed = 0
    for key in sorted(found):
        fields = found[key]
        private = [(n, p, l) for n, mods, p, l in fields
                   if not mods & ACCESS and not mods & {'const', 'static', 'serialized'}]
        consts = [(n, p, l) for n, mods, p, l in fields if 'const' in mods]
        report = []
        styles = defaultdict(list)
        for n, p, l in private:
            styles[style(n)].append((n, p, l))
        if '_camel' in styles and len(styles) > 1:
            for s, items in styles.items():
                if s != '_camel':
                    report += [f'  private field {n} ({s}) {p}:{l}' for n, p, l in items]
        cstyles = defaultdict(list)
        for n, p, l in consts:
            cstyles[style(n)].append((n, p, l))
        if 'SCREAMING' in cstyles and ('Pascal' in cstyles or 'Mixed_Case' in cstyles):
            for s, items in cstyles.items():
                if s != 'Pascal':
                    report += [f'  const {n} ({s}) {p}:{l}' for n, p, l in items]
        if report:
            listed += 1
            print(key)
            print('\n'.join(report))
    print(f'{listed} types mix styles', file=sys.stderr)


if __name__ == '__main__':
    main()
