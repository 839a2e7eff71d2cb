#!/usr/bin/python3
"""Builds assets/fonts/quor-font.ttf: the part of WenQuanYi Micro Hei that the game can show.

The characters kept are printable ASCII, common full-width punctuation, every non-ASCII character in
the string and char literals of src/**/*.cs, every character of the localisation table, the pattern
files and the settings XML, and tools/font/extra-chars.txt (menu words kept ready for new texts).
Writes the font, assets/fonts/charset.txt (the kept characters, sorted) and assets/fonts/LICENSE.txt.
Run through tools/font/make-font.sh, which installs what this needs.
"""
import re
import sys
import unicodedata
from pathlib import Path

from fontTools import subset
from fontTools.ttLib import TTFont

SOURCE_FONT = Path("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc")
SOURCE_FONT_NUMBER = 0  # "WenQuanYi Micro Hei"; number 1 is the monospaced face
APACHE_LICENSE = Path("/usr/share/common-licenses/Apache-2.0")
FONT_COPYRIGHT = Path("/usr/share/doc/fonts-wqy-microhei/copyright")

ROOT = Path(__file__).resolve().parents[2]
FONT_DIR = ROOT / "assets" / "fonts"

FULL_WIDTH = "，。！？：；、“”‘’（）《》【】…—·～" + "０１２３４５６７８９"


def is_drawn(ch):
    """Control and format characters (newlines, tabs, byte-order marks) are never drawn."""
    return unicodedata.category(ch) not in ("Cc", "Cf")


# ---- string and char literals of C# source --------------------------------------------------------

_SIMPLE_ESCAPES = {"'": "'", '"': '"', "\\": "\\", "0": "\0", "a": "\a", "b": "\b", "e": "\x1b",
                   "f": "\f", "n": "\n", "r": "\r", "t": "\t", "v": "\v"}


_RUN_OF_QUOTES = re.compile('"+')
_RUN_OF_BRACES = re.compile("{+")


class _LiteralScanner:
    """Walks C# source the way the compiler splits it into comments, code and literals, and keeps
    the decoded text of every literal (interpolation holes are code, scanned for nested literals)."""

    def __init__(self, text):
        self.t = text
        self.i = 0
        self.out = []

    def at(self, k=0):
        j = self.i + k
        return self.t[j] if j < len(self.t) else ""

    def code(self, in_hole=False):
        """Scans code; inside an interpolation hole it stops before the hole's closing brace."""
        t, nesting = self.t, 0
        while self.i < len(t):
            c = t[self.i]
            if t.startswith("//", self.i):
                self.skip_line()
            elif t.startswith("/*", self.i):
                end = t.find("*/", self.i + 2)
                self.i = len(t) if end < 0 else end + 2
            elif c == "#" and t[t.rfind("\n", 0, self.i) + 1:self.i].strip(" \t") == "":
                self.skip_line()  # "#region Player's moves" holds no literal
            elif c == "'":
                self.char_literal()
            elif c in "$@\"" and self.string_literal():
                pass
            elif c in "([{":
                nesting += 1
                self.i += 1
            elif c in ")]}":
                if in_hole and nesting == 0 and c == "}":
                    return
                nesting -= 1
                self.i += 1
            elif in_hole and nesting == 0 and c == ":":
                self.format_clause()
            else:
                self.i += 1

    def skip_line(self):
        end = self.t.find("\n", self.i)
        self.i = len(self.t) if end < 0 else end

    def format_clause(self):
        """The ':format' part of a hole is text up to the closing brace."""
        self.i += 1
        while self.i < len(self.t) and self.t[self.i] != "}":
            self.out.append(self.t[self.i])
            self.i += 1

    def escape(self):
        """Decodes the escape sequence at the backslash under the cursor."""
        c = self.at(1)
        if c in ("u", "x", "U"):
            width = {"u": 4, "U": 8, "x": 4}[c]
            digits = re.compile(r"[0-9A-Fa-f]{1,%d}" % width).match(self.t, self.i + 2)
            if digits and (c == "x" or len(digits.group()) == width):
                self.i += 2 + len(digits.group())
                self.out.append(chr(int(digits.group(), 16)))
                return
        self.out.append(_SIMPLE_ESCAPES.get(c, c))
        self.i += 2

    def char_literal(self):
        start = self.i
        self.i += 1
        if self.at() == "\\":
            self.escape()
        elif self.at() not in ("", "\n"):
            self.out.append(self.at())
            self.i += 1
        if self.at() == "'":
            self.i += 1
        else:  # not a char literal after all
            self.i = start + 1

    def string_literal(self):
        """Reads a literal starting at the cursor ("..", @"..", $"..", $@"..", raw); False if none."""
        j, dollars, verbatim = self.i, 0, False
        while j < len(self.t) and self.t[j] in "$@":
            dollars += self.t[j] == "$"
            verbatim |= self.t[j] == "@"
            j += 1
        if j >= len(self.t) or self.t[j] != '"':
            return False
        quotes = len(_RUN_OF_QUOTES.match(self.t, j).group())
        if not verbatim and quotes >= 3:
            self.i = j + quotes
            self.raw_body(quotes, dollars)
        else:
            self.i = j + 1
            self.quoted_body(verbatim, dollars > 0)
        return True

    def quoted_body(self, verbatim, interpolated):
        t = self.t
        while self.i < len(t):
            c = t[self.i]
            if c == '"':
                if verbatim and self.at(1) == '"':
                    self.out.append('"')
                    self.i += 2
                    continue
                self.i += 1
                return
            if c == "\\" and not verbatim:
                self.escape()
            elif interpolated and c in "{}" and self.at(1) == c:
                self.out.append(c)
                self.i += 2
            elif interpolated and c == "{":
                self.hole(1)
            elif c == "\n" and not verbatim:
                return  # unterminated
            else:
                self.out.append(c)
                self.i += 1

    def raw_body(self, quotes, dollars):
        t, closing = self.t, '"' * quotes
        while self.i < len(t):
            if t.startswith(closing, self.i):
                self.i += quotes
                return
            if dollars and t[self.i] == "{":
                run = len(_RUN_OF_BRACES.match(t, self.i).group())
                if run >= dollars:
                    self.out.append("{" * (run - dollars))
                    self.i += run - dollars
                    self.hole(dollars)
                    continue
            self.out.append(t[self.i])
            self.i += 1

    def hole(self, braces):
        self.i += braces
        self.code(in_hole=True)
        while self.at() == "}" and braces > 0:
            self.i += 1
            braces -= 1


def literal_text(source):
    """The decoded contents of every string and char literal of one C# source file."""
    scanner = _LiteralScanner(source)
    scanner.code()
    # "\uD83D\uDE00" escapes give two surrogate halves; join them into the one character they spell.
    return "".join(scanner.out).encode("utf-16", "surrogatepass").decode("utf-16")


# ---- gathering --------------------------------------------------------------------------------------

def shown_texts():
    """(where, text) for every source of characters the game can show."""
    for file in sorted((ROOT / "src").rglob("*.cs")):
        if not {"bin", "obj"} & set(file.relative_to(ROOT).parts):
            yield file, literal_text(file.read_text(encoding="utf-8-sig"))
    tables = [ROOT / "assets" / "localize.csv"]
    for folder in ("Patterns", "XML"):
        tables += sorted(p for p in (ROOT / "assets" / folder).rglob("*") if p.is_file())
    for file in tables:
        if file.is_file():
            yield file, file.read_text(encoding="utf-8-sig")


def gather():
    """Maps every kept character to the first place that asked for it."""
    wanted = {}

    def keep(chars, where):
        for ch in chars:
            if is_drawn(ch):
                wanted.setdefault(ch, where)

    keep("".join(chr(c) for c in range(0x20, 0x7F)), "printable ASCII")
    keep(FULL_WIDTH, "full-width punctuation")
    for file, text in shown_texts():
        keep((ch for ch in text if ord(ch) > 0x7E), str(file.relative_to(ROOT)))
    extra = Path(__file__).with_name("extra-chars.txt")
    keep(extra.read_text(encoding="utf-8"), str(extra.relative_to(ROOT)))
    return wanted


# ---- output -----------------------------------------------------------------------------------------

def copyright_notice():
    """The upstream font's copyright paragraph from the Debian copyright file."""
    text = FONT_COPYRIGHT.read_text(encoding="utf-8")
    match = re.search(r"^Files: \*\n(.*?)(?:\n\n|\Z)", text, re.S | re.M)
    return match.group(1) if match else text


def write_license():
    header = (
        "quor-font.ttf is a subset of WenQuanYi Micro Hei (文泉驿微米黑), taken from Debian's\n"
        "fonts-wqy-microhei package by tools/font/make-font.sh. Upstream offers the font under the\n"
        "Apache License 2.0 or the GPL-3+ with font exception; this game uses it under the\n"
        "Apache License 2.0, whose text follows the copyright notice. The subset keeps only the\n"
        "glyphs the game shows and drops the hinting instructions; no outline was changed.\n\n"
    )
    body = copyright_notice() + "\n\n" + "=" * 78 + "\n\n" + APACHE_LICENSE.read_text(encoding="utf-8")
    (FONT_DIR / "LICENSE.txt").write_text(header + body, encoding="utf-8")


def write_font(chars):
    options = subset.Options()
    options.hinting = False
    options.layout_features = []
    options.drop_tables += ["GSUB", "GPOS", "GDEF", "FFTM", "vhea", "vmtx", "gasp"]
    options.notdef_outline = True
    options.glyph_names = False
    font = TTFont(SOURCE_FONT, fontNumber=SOURCE_FONT_NUMBER, recalcTimestamp=False)
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=[ord(c) for c in chars])
    subsetter.subset(font)
    font.save(FONT_DIR / "quor-font.ttf")


def main():
    wanted = gather()
    source = TTFont(SOURCE_FONT, fontNumber=SOURCE_FONT_NUMBER, lazy=True).getBestCmap()
    missing = {ch: where for ch, where in wanted.items() if ord(ch) not in source}
    if missing:
        print("The source font cannot draw these characters; change the texts that use them:", file=sys.stderr)
        for ch, where in sorted(missing.items()):
            print(f"  U+{ord(ch):04X} {ch!r} (from {where})", file=sys.stderr)
        return 1

    chars = sorted(wanted)
    FONT_DIR.mkdir(parents=True, exist_ok=True)
    write_font(chars)
    (FONT_DIR / "charset.txt").write_text("".join(chars) + "\n", encoding="utf-8")
    write_license()
    size = (FONT_DIR / "quor-font.ttf").stat().st_size
    cjk = sum(1 for c in chars if unicodedata.name(c, "").startswith("CJK UNIFIED"))
    print(f"quor-font.ttf: {len(chars)} characters ({cjk} Chinese), {size / 1024:.0f} KiB")
    return 0


if __name__ == "__main__":
    sys.exit(main())
