#!/usr/bin/python3
"""Regenerates the game's bundled font: a subset of Noto Sans CJK SC holding printable ASCII, every
character of every string and char literal in src/**/*.cs and tests/Showcase/**/*.cs, every character of the text files under
content/ and the characters listed in reserve-chars.txt (texts still being written).

Usage: tools/font/make-font.py [--source FONT.ttc] [--font-number N]
Needs fonttools (Debian: fonts-noto-cjk and python3-fonttools; run with /usr/bin/python3).
"""
import argparse
import os
import subprocess
import sys
import tempfile

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUTPUT = os.path.join(ROOT, "content", "fonts", "NotoSansCJKsc-Subset.otf")
DEFAULT_SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
SKIPPED_DIRS = {"bin", "obj", ".git"}


def literal_chars(code):
    """Characters inside C# string and char literals (comments and code skipped, escapes decoded)."""
    out = []
    i, n = 0, len(code)

    def escape(j):
        # code[j] is the character after the backslash; returns (text, next index)
        c = code[j]
        simple = {"n": "\n", "t": "\t", "r": "\r", "0": "\0", "a": "\a", "b": "\b", "f": "\f", "v": "\v", "e": "\x1b"}
        if c in simple:
            return simple[c], j + 1
        if c == "u":
            return chr(int(code[j + 1:j + 5], 16)), j + 5
        if c == "U":
            return chr(int(code[j + 1:j + 9], 16)), j + 9
        if c == "x":
            k = j + 1
            while k < n and k < j + 5 and code[k] in "0123456789abcdefABCDEF":
                k += 1
            return chr(int(code[j + 1:k], 16)), k
        return c, j + 1

    def skip_hole(j):
        # j is just after '{' of an interpolation hole; scans code (with nested literals) to the matching '}'
        depth = 1
        while j < n and depth > 0:
            c = code[j]
            if c == "{":
                depth += 1
            elif c == "}":
                depth -= 1
            elif c in "\"'@$":
                j = token(j)
                continue
            j += 1
        return j

    def token(j):
        # scans one literal starting at j (a quote or a prefix); returns the index after it
        k = j
        interpolated = verbatim = False
        while k < n and code[k] in "$@":
            interpolated |= code[k] == "$"
            verbatim |= code[k] == "@"
            k += 1
        if k >= n or code[k] not in "\"'":
            return j + 1
        if code[k] == "'":
            k += 1
            if code[k] == "\\":
                text, k = escape(k + 1)
                out.append(text)
            else:
                out.append(code[k])
                k += 1
            return k + 1
        quotes = 0
        while k + quotes < n and code[k + quotes] == '"':
            quotes += 1
        if quotes >= 3:  # raw string literal
            end = code.find('"' * quotes, k + quotes)
            body = code[k + quotes:end if end >= 0 else n]
            out.append(body)
            return (end + quotes) if end >= 0 else n
        k += 1
        while k < n:
            c = code[k]
            if c == '"':
                if verbatim and k + 1 < n and code[k + 1] == '"':
                    out.append('"')
                    k += 2
                    continue
                return k + 1
            if c == "\\" and not verbatim:
                text, k = escape(k + 1)
                out.append(text)
                continue
            if interpolated and c == "{":
                if k + 1 < n and code[k + 1] == "{":
                    out.append("{")
                    k += 2
                    continue
                k = skip_hole(k + 1)
                continue
            if c == "\n" and not verbatim:
                return k
            out.append(c)
            k += 1
        return k

    while i < n:
        c = code[i]
        if c == "/" and code.startswith("//", i):
            end = code.find("\n", i)
            i = n if end < 0 else end
        elif c == "/" and code.startswith("/*", i):
            end = code.find("*/", i + 2)
            i = n if end < 0 else end + 2
        elif c in "\"'" or (c in "$@" and i + 1 < n and code[i + 1] in "\"$@"):
            i = token(i)
        elif c.isalnum() or c == "_":
            # identifiers and numbers: digit separators and suffixes are never quotes
            while i < n and (code[i].isalnum() or code[i] == "_"):
                i += 1
        else:
            i += 1
    return set("".join(out))


def source_files(folder, extension=None):
    for dirpath, dirnames, filenames in os.walk(folder):
        dirnames[:] = sorted(d for d in dirnames if d not in SKIPPED_DIRS)
        for name in sorted(filenames):
            if extension is None or name.endswith(extension):
                yield os.path.join(dirpath, name)


def text_chars(path):
    data = open(path, "rb").read()
    if b"\0" in data:
        return set()
    try:
        return set(data.decode("utf-8-sig"))
    except UnicodeDecodeError:
        return set()


def wanted_chars():
    chars = set(chr(c) for c in range(0x20, 0x7F))
    # The showcase in tests/ draws its texts with the game's font too.
    for folder in ("src", os.path.join("tests", "Showcase")):
        for path in source_files(os.path.join(ROOT, folder), ".cs"):
            chars |= literal_chars(open(path, encoding="utf-8-sig").read())
    content = os.path.join(ROOT, "content")
    fonts = os.path.join(content, "fonts")
    if os.path.isdir(content):
        for path in source_files(content):
            if not path.startswith(fonts + os.sep):
                chars |= text_chars(path)
    chars |= text_chars(os.path.join(os.path.dirname(__file__), "reserve-chars.txt"))
    return sorted(c for c in chars if ord(c) >= 0x20 and not (0x7F <= ord(c) < 0xA0))


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--source", default=DEFAULT_SOURCE)
    parser.add_argument("--font-number", type=int, default=2, help="face in the collection (2 = Noto Sans CJK SC)")
    args = parser.parse_args()
    if not os.path.exists(args.source):
        sys.exit("font source not found: %s (install fonts-noto-cjk)" % args.source)
    chars = wanted_chars()
    os.makedirs(os.path.dirname(OUTPUT), exist_ok=True)
    with tempfile.NamedTemporaryFile("w", encoding="utf-8", suffix=".txt", delete=False) as f:
        f.write("".join(chars))
        text_file = f.name
    try:
        subprocess.run([sys.executable, "-m", "fontTools.subset", args.source,
                        "--font-number=%d" % args.font_number,
                        "--text-file=" + text_file,
                        "--unicodes=U+0020-007E",
                        "--no-hinting", "--desubroutinize",
                        "--layout-features=",
                        "--output-file=" + OUTPUT], check=True)
    finally:
        os.unlink(text_file)
    print("%s: %d characters, %d bytes" % (os.path.relpath(OUTPUT, ROOT), len(chars), os.path.getsize(OUTPUT)))


if __name__ == "__main__":
    main()
