"""The command line of the content tools written in Python, the same as the C# tools': a tool names what it takes and
anything else is refused, with the usage on standard error and exit code 2, before the tool reads or writes a file.
--help prints the usage and exits 0.

    sys.path.insert(0, os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
    import toolargs
    folders = toolargs.read("usage: ...", words="FOLDER")
"""
import os
import sys

REFUSED = 2


def refuse(usage, why):
    tool = os.path.basename(sys.argv[0]) or "tool"
    print(tool + ": " + why, file=sys.stderr)
    print(usage, file=sys.stderr)
    sys.exit(REFUSED)


def read(usage, words=None, argv=None):
    """The plain words given (only a tool that names its words, as words="FOLDER", takes any; no switch is taken)."""
    argv = sys.argv[1:] if argv is None else argv
    if "--help" in argv or "-h" in argv:
        print(usage)
        sys.exit(0)
    for a in argv:
        if a.startswith("-") and a != "-":
            refuse(usage, "unknown switch '" + a + "'")
    if argv and not words:
        refuse(usage, "takes no arguments, not '" + " ".join(argv) + "'")
    return argv
