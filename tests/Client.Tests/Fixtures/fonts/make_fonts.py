#!/usr/bin/env python3
"""Writes the bitmap-font fixtures and the sample content's font: the glyph sprite and two symbol sprites in the
sample atlas, the font files that use them, and a packed-channel twin with its own texture. Run from the
repository root; it rewrites its outputs."""
import json, struct, zlib

# 5 × 7 glyph shapes, one string of seven rows per character.
SHAPES = {
 'A': "01110 10001 10001 11111 10001 10001 10001", 'B': "11110 10001 10001 11110 10001 10001 11110",
 'C': "01110 10001 10000 10000 10000 10001 01110", 'D': "11110 10001 10001 10001 10001 10001 11110",
 'E': "11111 10000 10000 11110 10000 10000 11111", 'F': "11111 10000 10000 11110 10000 10000 10000",
 'G': "01110 10001 10000 10111 10001 10001 01111", 'H': "10001 10001 10001 11111 10001 10001 10001",
 'I': "01110 00100 00100 00100 00100 00100 01110", 'J': "00111 00010 00010 00010 00010 10010 01100",
 'K': "10001 10010 10100 11000 10100 10010 10001", 'L': "10000 10000 10000 10000 10000 10000 11111",
 'M': "10001 11011 10101 10101 10001 10001 10001", 'N': "10001 10001 11001 10101 10011 10001 10001",
 'O': "01110 10001 10001 10001 10001 10001 01110", 'P': "11110 10001 10001 11110 10000 10000 10000",
 'Q': "01110 10001 10001 10001 10101 10010 01101", 'R': "11110 10001 10001 11110 10100 10010 10001",
 'S': "01111 10000 10000 01110 00001 00001 11110", 'T': "11111 00100 00100 00100 00100 00100 00100",
 'U': "10001 10001 10001 10001 10001 10001 01110", 'V': "10001 10001 10001 10001 10001 01010 00100",
 'W': "10001 10001 10001 10101 10101 10101 01010", 'X': "10001 10001 01010 00100 01010 10001 10001",
 'Y': "10001 10001 01010 00100 00100 00100 00100", 'Z': "11111 00001 00010 00100 01000 10000 11111",
 '0': "01110 10001 10011 10101 11001 10001 01110", '1': "00100 01100 00100 00100 00100 00100 01110",
 '2': "01110 10001 00001 00010 00100 01000 11111", '3': "11111 00010 00100 00010 00001 10001 01110",
 '4': "00010 00110 01010 10010 11111 00010 00010", '5': "11111 10000 11110 00001 00001 10001 01110",
 '6': "00110 01000 10000 11110 10001 10001 01110", '7': "11111 00001 00010 00100 01000 01000 01000",
 '8': "01110 10001 10001 01110 10001 10001 01110", '9': "01110 10001 10001 01111 00001 00010 01100",
 ' ': "00000 00000 00000 00000 00000 00000 00000", '.': "00000 00000 00000 00000 00000 01100 01100",
 '_': "00000 00000 00000 00000 00000 00000 11111", '-': "00000 00000 00000 11111 00000 00000 00000",
 '*': "00000 00100 10101 01110 10101 00100 00000",
 ',': "00000 00000 00000 00000 01100 00100 01000", ':': "00000 01100 01100 00000 01100 01100 00000",
 ';': "00000 01100 01100 00000 01100 00100 01000", '!': "01000 01000 01000 01000 01000 00000 01000",
 '?': "01110 10001 00001 00010 00100 00000 00100", '%': "11000 11001 00010 00100 01000 10011 00011",
 '(': "00010 00100 01000 01000 01000 00100 00010", ')': "01000 00100 00010 00010 00010 00100 01000",
 '+': "00000 00100 00100 11111 00100 00100 00000", '/': "00000 00001 00010 00100 01000 10000 00000",
 '#': "01010 01010 11111 01010 11111 01010 01010", '&': "01100 10010 10100 01000 10101 10010 01101",
}
CHARS = [chr(c) for c in range(ord('A'), ord('Z') + 1)] + [chr(c) for c in range(ord('a'), ord('z') + 1)] \
    + [chr(c) for c in range(ord('0'), ord('9') + 1)] + [' ', '.', '_', '-', '*']
# The sample font's punctuation beyond the fixtures' set, in the cells after theirs (the fixtures leave them out).
PUNCTUATION = [',', ':', ';', '!', '?', '%', '(', ')', '+', '/', '#', '&']
NARROW = '.,:;!'                      # narrow glyphs: the fixtures' full stop advances 4, the sample font's 8
CELL_W, CELL_H, PER_ROW = 6, 12, 25
FONT_SPRITE = (103, 67, 150, 60)     # glyph area in the atlas: four rows of cells and the wide glyph below
SMILE, HEART = (225, 1), (225, 18)    # the symbol sprites' corners
WIDE = '@'                            # wider than the test regions: 60 pixels

def read_png(path):
    d = open(path, 'rb').read(); i = 8; idat = b''
    while i < len(d):
        n, = struct.unpack('>I', d[i:i + 4]); t = d[i + 4:i + 8]; c = d[i + 8:i + 8 + n]; i += 12 + n
        if t == b'IHDR': w, h = struct.unpack('>II', c[:8]); assert c[8] == 8 and c[9] == 6
        if t == b'IDAT': idat += c
    raw = zlib.decompress(idat); stride = w * 4; px = bytearray(); prev = bytearray(stride); p = 0
    for _ in range(h):
        f = raw[p]; p += 1; line = bytearray(raw[p:p + stride]); p += stride
        for x in range(stride):
            a = line[x - 4] if x >= 4 else 0; b = prev[x]; c = prev[x - 4] if x >= 4 else 0
            if f == 1: line[x] = (line[x] + a) & 255
            elif f == 2: line[x] = (line[x] + b) & 255
            elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                pa, pb, pc = abs(b - c), abs(a - c), abs(a + b - 2 * c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        px += line; prev = line
    return w, h, px

def write_png(path, w, h, px):
    raw = b''.join(b'\x00' + bytes(px[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(t, c): return struct.pack('>I', len(c)) + t + c + struct.pack('>I', zlib.crc32(t + c) & 0xffffffff)
    open(path, 'wb').write(b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0))
                           + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b''))

def put(px, w, x, y, rgba):
    px[(y * w + x) * 4:(y * w + x) * 4 + 4] = bytes(rgba)

def draw_glyphs(px, w, ox, oy, channel_of=None):
    """Draws every glyph into its cell (and the wide glyph) with the area's top-left corner at (ox, oy)."""
    for n, ch in enumerate(CHARS + (PUNCTUATION if channel_of is None else [])):
        cx, cy = ox + (n % PER_ROW) * CELL_W, oy + (n // PER_ROW) * CELL_H
        rows = SHAPES[ch.upper()].split()
        for r, bits in enumerate(rows):
            for col, bit in enumerate(bits):
                if bit == '1':
                    rgba = [255, 255, 255, 255] if channel_of is None else channel_pixel(channel_of(ch))
                    put(px, w, cx + col, cy + 2 + r, rgba)
    for x in range(60):
        for y in range(3, 9):
            put(px, w, ox + x, oy + 48 + y, [255, 255, 255, 255] if channel_of is None else channel_pixel(channel_of(WIDE)))

def channel_pixel(channel):
    return {1: [0, 0, 255, 0], 2: [0, 255, 0, 0], 4: [255, 0, 0, 0], 8: [0, 0, 0, 255]}[channel]

def glyph_table(channel_of=None, kerning=True, chars=CHARS, narrow=4):
    glyphs = []
    for n, ch in enumerate(chars):
        g = {"index": ord(ch), "x": (n % PER_ROW) * CELL_W, "y": (n // PER_ROW) * CELL_H, "width": CELL_W, "height": CELL_H,
             "offsetX": 2, "offsetY": 2, "advance": narrow if ch in NARROW else 10, "channel": 0 if channel_of is None else channel_of(ch)}
        if kerning and ch == 'A': g["kerning"] = [0, 5, ord('V'), -1]
        if kerning and ch == 'V': g["kerning"] = [ord('A'), -2]
        glyphs.append(g)
    glyphs.append({"index": ord(WIDE), "x": 0, "y": 48, "width": 60, "height": CELL_H, "offsetX": 0, "offsetY": 2,
                   "advance": 60, "channel": 0 if channel_of is None else channel_of(WIDE)})
    return {"mSize": 16, "mBase": 12, "mWidth": FONT_SPRITE[2], "mHeight": FONT_SPRITE[3], "mSpriteName": "font", "mSaved": glyphs}

def packed_channel(ch):
    return [1, 2, 4, 8][(CHARS.index(ch) if ch in CHARS else len(CHARS)) % 4]

def save_json(path, data):
    open(path, 'w').write(json.dumps(data, indent=2, ensure_ascii=False) + "\n")

atlas_png = 'src/App/content/atlases/sample.png'
w, h, px = read_png(atlas_png)
fx, fy, fw, fh = FONT_SPRITE
for y in range(fy, fy + fh):
    for x in range(fx, fx + fw): put(px, w, x, y, [0, 0, 0, 0])
draw_glyphs(px, w, fx, fy)
sx, sy = SMILE
for y in range(15):                   # "smile": a 15-pixel face
    for x in range(15):
        d = (x - 7) ** 2 + (y - 7) ** 2
        put(px, w, sx + x, sy + y, [255, 210, 40, 255] if d <= 49 else [0, 0, 0, 0])
for x, yy in ((4, 4), (10, 4)): put(px, w, sx + x, sy + yy, [40, 30, 0, 255])
for x in range(4, 11): put(px, w, sx + x, sy + 10, [40, 30, 0, 255])
hx, hy = HEART
for y in range(10):                   # "heart": a 10-pixel square drawn with paddings
    for x in range(10): put(px, w, hx + x, hy + y, [230, 40, 70, 255])
# Every sprite of the atlas has a one-pixel border of its own edge pixels, so that a scaled one samples no neighbour.
def border(x0, y0, bw, bh):
    def at(x, y): return px[(y * w + x) * 4:(y * w + x) * 4 + 4]
    for x in range(x0, x0 + bw):
        put(px, w, x, y0 - 1, at(x, y0)); put(px, w, x, y0 + bh, at(x, y0 + bh - 1))
    for y in range(y0 - 1, y0 + bh + 1):
        put(px, w, x0 - 1, y, at(x0, y)); put(px, w, x0 + bw, y, at(x0 + bw - 1, y))
border(fx, fy, fw, fh); border(sx, sy, 15, 15); border(hx, hy, 10, 10)
write_png(atlas_png, w, h, px)

atlas_path = 'src/App/content/atlases/sample.atlas'
atlas = json.load(open(atlas_path))
atlas["sprites"] = [s for s in atlas["sprites"] if s["name"] not in ("font", "smile", "heart")]
atlas["sprites"] += [
    {"name": "font", "x": fx, "y": fy, "width": fw, "height": fh},
    {"name": "smile", "x": sx, "y": sy, "width": 15, "height": 15},
    {"name": "heart", "x": hx, "y": hy, "width": 10, "height": 10, "paddingLeft": 1, "paddingBottom": 2, "paddingRight": 3, "paddingTop": 4},
]
save_json(atlas_path, atlas)

symbols = [{"sequence": ":)", "spriteName": "smile", "scale": 100}, {"sequence": "<3", "spriteName": "heart", "scale": 100}]
save_json('src/App/content/fonts/sample.font', {
    "uvRect": [0, 0, 1, 1], "font": glyph_table(kerning=False, chars=CHARS + PUNCTUATION, narrow=8), "atlas": "atlases/sample", "symbols": symbols,
    "dynamicFontSize": 16, "dynamicFontStyle": "Normal"})
save_json('tests/Client.Tests/Fixtures/fonts/test.font', {
    "uvRect": [0, 0, 1, 1], "font": glyph_table(), "atlas": "atlases/sample",
    "symbols": symbols + [{"sequence": ":(", "spriteName": "missing", "scale": 100}],
    "dynamicFontSize": 16, "dynamicFontStyle": "Normal"})
# The same font without a glyph for '*' (password fields then mask with another character).
nostar = glyph_table()
nostar["mSaved"] = [g for g in nostar["mSaved"] if g["index"] != ord('*')]
save_json('tests/Client.Tests/Fixtures/fonts/test-nostar.font', {
    "uvRect": [0, 0, 1, 1], "font": nostar, "atlas": "atlases/sample",
    "symbols": symbols + [{"sequence": ":(", "spriteName": "missing", "scale": 100}],
    "dynamicFontSize": 16, "dynamicFontStyle": "Normal"})

pw, ph = fw, fh
ppx = bytearray(pw * ph * 4)
draw_glyphs(ppx, pw, 0, 0, packed_channel)
write_png('tests/Client.Tests/Fixtures/fonts/test-packed.png', pw, ph, ppx)
table = glyph_table(packed_channel)
table["mSpriteName"] = None
save_json('tests/Client.Tests/Fixtures/fonts/test-packed.font', {
    "material": {"shader": "UI/Packed Text", "texture": "test-packed.png"}, "uvRect": [0, 0, 1, 1], "font": table,
    "symbols": [], "dynamicFontSize": 16, "dynamicFontStyle": "Normal"})
