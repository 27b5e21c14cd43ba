"""Cuts a font down to the characters the game shows and stores it with TrueType outlines.

Run by the content tool's font step with Debian's Python and python3-fonttools:

    subset_font.py SOURCE NUMBER UNICODES_FILE OUTPUT [FAMILY]

SOURCE is an OpenType font or collection, NUMBER the face of a collection (0 for a single font), UNICODES_FILE a
text file of hexadecimal code points, one a line ("all" on the first line keeps every character), OUTPUT the
TrueType file to write, FAMILY a new family name for a font whose licence reserves its own name for the
unmodified font (the copyright and licence records are kept). Cubic (CFF) outlines become quadratic ones, hinting and layout tables are dropped (the
engine lays text out glyph by glyph), and the head table's dates are kept, so the same input gives the same bytes.
"""

import sys

from fontTools import subset
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTFont, newTable

# Largest distance, in font units, between a cubic curve and the quadratic curves that replace it.
MAX_ERROR = 1.0


def read_unicodes(path):
    with open(path, encoding="ascii") as f:
        lines = [line.strip() for line in f if line.strip()]
    if lines and lines[0] == "all":
        return None
    return sorted({int(line, 16) for line in lines})


def to_truetype(font):
    """Replaces the CFF table by glyf and loca tables with the same glyphs."""
    glyph_order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyphs = {}
    for name in glyph_order:
        pen = TTGlyphPen(glyph_set)
        glyph_set[name].draw(Cu2QuPen(pen, MAX_ERROR, reverse_direction=True))
        glyphs[name] = pen.glyph()
    glyf = newTable("glyf")
    glyf.glyphOrder = glyph_order
    glyf.glyphs = glyphs
    font["glyf"] = glyf
    font["loca"] = newTable("loca")
    for tag in ("CFF ", "CFF2", "VORG"):
        if tag in font:
            del font[tag]
    maxp = font["maxp"]
    maxp.tableVersion = 0x00010000
    for field in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                  "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
        setattr(maxp, field, 0)
    maxp.maxZones = 1
    maxp.maxComponentDepth = 0
    font["head"].glyphDataFormat = 0
    font["head"].indexToLocFormat = 0
    font["post"].formatType = 3.0
    font.sfntVersion = "\x00\x01\x00\x00"


def rename(font, family):
    """Gives the font a new family name in every name record that names it."""
    names = font["name"]
    keep = {0, 5, 7, 8, 9, 10, 11, 12, 13, 14, 19}
    names.names = [r for r in names.names if r.nameID in keep]
    postscript = "".join(c for c in family if c.isalnum()) + "-Regular"
    for name_id, text in ((1, family), (2, "Regular"), (3, postscript), (4, family), (6, postscript)):
        names.setName(text, name_id, 3, 1, 0x409)
        names.setName(text, name_id, 1, 0, 0)


def main(argv):
    if len(argv) not in (5, 6):
        sys.stderr.write(__doc__)
        return 2
    source, number, unicodes_file, output = argv[1], int(argv[2]), argv[3], argv[4]
    unicodes = read_unicodes(unicodes_file)
    font = TTFont(source, fontNumber=number, recalcTimestamp=False, recalcBBoxes=True, lazy=False)

    options = subset.Options()
    options.layout_features = []
    options.drop_tables += ["GSUB", "GPOS", "GDEF", "BASE", "JSTF", "vhea", "vmtx", "VORG", "DSIG", "kern"]
    options.hinting = False
    options.notdef_outline = True
    options.recalc_timestamp = False
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.glyph_names = False
    subsetter = subset.Subsetter(options)
    if unicodes is None:
        subsetter.populate(unicodes=font.getBestCmap().keys())
    else:
        subsetter.populate(unicodes=unicodes)
    subsetter.subset(font)

    if "CFF " in font or "CFF2" in font:
        to_truetype(font)
    if len(argv) == 6:
        rename(font, argv[5])
    font.save(output, reorderTables=True)
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
