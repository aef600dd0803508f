#!/usr/bin/python3
"""Builds the shipped font subsets from the system's Noto fonts.

The character set is a fixed base (ASCII, Latin-1, Latin Extended-A, Cyrillic, common punctuation) plus every
character found in the game's content documents (*.xml, *.json, *.txt under src/Game/Content), so rerun this
after adding or changing a translation (--no-fallback skips the slow fallback face, which does not depend on the
content). Needs Debian's fonts-noto-core, fonts-noto-cjk and fonttools.
"""
import io
import os
import sys
from pathlib import Path

from fontTools.ttLib import TTCollection, TTFont
from fontTools import subset

ROOT = Path(__file__).resolve().parent.parent
CONTENT = ROOT / "src" / "Game" / "Content"
OUT = CONTENT / "Fonts"
LATIN_DIR = Path(os.environ.get("NOTO_CORE_DIR", "/usr/share/fonts/truetype/noto"))
CJK_DIR = Path(os.environ.get("NOTO_CJK_DIR", "/usr/share/fonts/opentype/noto"))

# face index of each regional face inside the CJK collection
CJK_FACES = {"NotoSansCJKjp-Regular.otf": 0, "NotoSansCJKsc-Regular.otf": 2, "NotoSansCJKtc-Regular.otf": 3}
# the fallback for what a player types (a name): every Hangul syllable and jamo and every unified ideograph, from the
# Korean face; regular weight only, to keep the repository small (bold text draws these in the regular weight)
FALLBACK = ("NotoSansCJK-Fallback.otf", 1)


def fallback_set():
    cps = set(range(0xAC00, 0xD7A4)) | set(range(0x1100, 0x1200)) | set(range(0x3130, 0x3190))
    return cps | set(range(0x4E00, 0xA000))


def base_set():
    cps = set(range(0x20, 0x7F)) | set(range(0xA0, 0x180)) | set(range(0x400, 0x460))
    cps |= set(range(0x2010, 0x2028)) | set(range(0x2030, 0x203B))
    cps |= {0x20AC, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x00D7, 0x2212, 0x2026, 0xFFFD}
    return cps


def kana_and_cjk_punctuation():
    # symbols the interface draws (arrows, stars, hearts): Noto Sans lacks them, the CJK faces have them
    # the vertical repeat marks (U+3031..3035) are taller than a line and never used horizontally
    cps = {0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2605, 0x2665, 0x2713}
    cps |= (set(range(0x3000, 0x3031)) | set(range(0x3036, 0x3040))) | set(range(0x3041, 0x3097)) | set(range(0x30A0, 0x3100))
    cps |= set(range(0xFF01, 0xFF5F)) | {0x30FB, 0x30FC}
    return cps


def is_cjk(cp):
    return 0x2E80 <= cp <= 0x9FFF or 0xF900 <= cp <= 0xFAFF or 0xFF00 <= cp <= 0xFFEF or 0x20000 <= cp <= 0x2FFFF


def content_chars():
    found = set()
    for ext in ("*.xml", "*.json", "*.txt"):
        for f in CONTENT.rglob(ext):
            try:
                found |= {ord(c) for c in f.read_text(encoding="utf-8")}
            except (UnicodeDecodeError, OSError) as e:
                print(f"warning: skipped {f}: {e}", file=sys.stderr)
    return {c for c in found if c >= 0x20}


def make_subset(font, cps, dest):
    options = subset.Options()
    options.layout_features = []
    options.drop_tables += ["GSUB", "GPOS", "GDEF", "BASE", "JSTF", "MATH", "DSIG", "vhea", "vmtx", "VORG"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.hinting = False
    options.glyph_names = False
    sub = subset.Subsetter(options)
    cmap = font.getBestCmap()
    sub.populate(unicodes=[c for c in cps if c in cmap])
    sub.subset(font)
    font.save(dest)
    print(f"{dest.name}: {len([c for c in cps if c in cmap])} characters, {dest.stat().st_size // 1024} KB")


def main():
    OUT.mkdir(parents=True, exist_ok=True)
    extra = content_chars()
    latin = base_set() | {c for c in extra if not is_cjk(c)}
    for name in ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"):
        make_subset(TTFont(LATIN_DIR / name), latin, OUT / name)
    cjk = set(range(0x20, 0x7F)) | kana_and_cjk_punctuation() | {c for c in extra if is_cjk(c)}
    for weight in ("Regular", "Bold"):
        collection = TTCollection(str(CJK_DIR / f"NotoSansCJK-{weight}.ttc"))
        for name, index in CJK_FACES.items():
            # a collection face saved on its own first, so the subsetter sees a plain font
            buf = io.BytesIO()
            collection.fonts[index].save(buf)
            buf.seek(0)
            make_subset(TTFont(buf), cjk, OUT / name.replace("Regular", weight))
    if "--no-fallback" not in sys.argv:
        collection = TTCollection(str(CJK_DIR / "NotoSansCJK-Regular.ttc"))
        buf = io.BytesIO()
        collection.fonts[FALLBACK[1]].save(buf)
        buf.seek(0)
        make_subset(TTFont(buf), fallback_set(), OUT / FALLBACK[0])


if __name__ == "__main__":
    main()
