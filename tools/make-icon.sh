#!/usr/bin/env bash
# Makes the game's application icon from its own art: the cat face (content/sprites/units/cat-face.png, a
# Twemoji graphic, CC-BY 4.0) on a rounded square in the board's night blue with a gold rim. Writes
#   content/sprites/icons/app-icon.png            256 px, the window's icon (raylib) and the Linux desktop icon
#   src/Vornel.Desktop/packaging/Vornel.ico      16 to 256 px, the Windows executable's icon
#   src/Vornel.Desktop/packaging/Vornel.icns     128 to 1024 px, the macOS application bundle's icon
# The outputs are committed; run it again when the art changes. Needs ImageMagick (convert) and python3.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
face="$root/content/sprites/units/cat-face.png"
pack="$root/src/Vornel.Desktop/packaging"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# icon SIZE FILE: the icon drawn at SIZE × SIZE pixels (drawn at each size, not scaled from one picture,
# so the rim stays crisp at 16 px).
icon() {
    local s="$1" r=$(( $1 * 22 / 100 )) rim=$(( $1 / 32 > 0 ? $1 / 32 : 1 )) inner=$(( $1 * 78 / 100 ))
    convert -size "${s}x${s}" xc:none \
        -fill '#1B1D33' -stroke '#FFC93C' -strokewidth "$rim" \
        -draw "roundrectangle $rim,$rim $(( s - rim - 1 )),$(( s - rim - 1 )) $r,$r" \
        \( "$face" -resize "${inner}x${inner}" \) -gravity center -composite \
        -strip "PNG32:$2"
}

mkdir -p "$pack" "$root/content/sprites/icons"
icon 256 "$root/content/sprites/icons/app-icon.png"
for s in 16 24 32 48 64 128 256 512 1024; do icon "$s" "$tmp/icon-$s.png"; done

# Windows: one .ico holding every size the shell asks for.
convert "$tmp"/icon-{16,24,32,48,64,128,256}.png "$pack/Vornel.ico"

# macOS: an .icns file is a header and typed entries; ic07 to ic10 hold PNG data of 128 to 1024 px.
python3 - "$tmp" "$pack/Vornel.icns" <<'PY'
import struct, sys
folder, target = sys.argv[1], sys.argv[2]
entries = b""
for kind, size in ((b"ic07", 128), (b"ic08", 256), (b"ic09", 512), (b"ic10", 1024)):
    data = open(f"{folder}/icon-{size}.png", "rb").read()
    entries += kind + struct.pack(">I", 8 + len(data)) + data
open(target, "wb").write(b"icns" + struct.pack(">I", 8 + len(entries)) + entries)
PY

echo "Made the application icon: content/sprites/icons/app-icon.png, $pack/Vornel.ico, $pack/Vornel.icns"
