#!/usr/bin/env bash
# Draws the game's icon with the game itself (src/Vantage.Desktop/Icon/icon-scene.json, shot at
# 1024x1024), rounds its corners and writes the sizes each platform wants beside the scene: a PNG
# for the window and the Linux desktop entry, an .ico for the Windows executable and an .icns for
# the macOS bundle. The results are committed; run this again only when the scene changes.
# Needs a built game, Xvfb, ImageMagick and python3.
set -euo pipefail
cd "$(dirname "$0")/.."
dir=src/Vantage.Desktop/Icon
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

xvfb-run -a -s "-screen 0 1280x1100x24" dotnet src/Vantage.Desktop/bin/Release/net10.0/vantage.dll \
  shot --file "$dir/icon-scene.json" --size 1024x1024 --seconds 0.5 --out "$work/shot.png" >/dev/null
convert -size 1024x1024 xc:none -fill white -draw "roundrectangle 24,24,999,999,190,190" "$work/mask.png"
convert "$work/shot.png" "$work/mask.png" -alpha off -compose CopyOpacity -composite "$work/icon.png"
for s in 16 24 32 48 64 128 256 512 1024; do
  convert "$work/icon.png" -filter Lanczos -resize "${s}x${s}" -strip "PNG32:$work/$s.png"
done
cp "$work/256.png" "$dir/vantage.png"
python3 - "$work" "$dir/vantage.ico" "$dir/vantage.icns" <<'PY'
import struct, sys
work, ico, out = sys.argv[1], sys.argv[2], sys.argv[3]
# An .ico of PNG entries, which Windows reads at every size since Vista.
sizes = [16, 24, 32, 48, 64, 128, 256]
pngs = [open(f"{work}/{s}.png", "rb").read() for s in sizes]
offset = 6 + 16 * len(sizes)
head = struct.pack("<HHH", 0, 1, len(sizes))
for s, data in zip(sizes, pngs):
    head += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(data), offset)
    offset += len(data)
open(ico, "wb").write(head + b"".join(pngs))
# Each entry is a PNG of the size its type names (the @2x types are twice their point size).
types = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
         ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512)]
body = b""
for t, s in types:
    data = open(f"{work}/{s}.png", "rb").read()
    body += t.encode() + struct.pack(">I", len(data) + 8) + data
open(out, "wb").write(b"icns" + struct.pack(">I", len(body) + 8) + body)
PY
ls -l "$dir"
