#!/usr/bin/env bash
# Renders the game's pictures from the Twemoji SVGs (npm package @twemoji/svg, CC-BY 4.0) into
# content/sprites. Run it once when the picture list changes; the PNGs are committed, so the game and
# its tests never need npm, rsvg-convert or ImageMagick. Needs: npm, rsvg-convert, ImageMagick (convert).
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/content/sprites"
version="15.0.0"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

(cd "$tmp" && npm pack --silent "@twemoji/svg@$version" >/dev/null && tar xzf "twemoji-svg-$version.tgz")
svg="$tmp/package"

# render CODEPOINTS SIZE FILE: the emoji at SIZE × SIZE pixels.
render() {
    rsvg-convert -w "$2" -h "$2" "$svg/$1.svg" -o "$3"
}

# unit NAME CODEPOINTS: the player's picture, and the enemy's: mirrored (it faces the other way) with a
# red outline, so a foe is told apart by its shape as well as its colour.
unit() {
    local player="$out/units/$1.png" foe="$out/units/$1-foe.png"
    rsvg-convert -w 232 -h 232 "$svg/$2.svg" -o "$tmp/unit.png"
    convert "$tmp/unit.png" -background none -gravity center -extent 256x256 "$player"
    convert "$player" -flop \
        \( +clone -channel A -morphology Dilate Disk:7 +channel -fill '#E0283C' -colorize 100 \) \
        +swap -compose over -composite "$foe"
}

mkdir -p "$out/units" "$out/icons" "$out/gallery"

unit cat-face 1f431
unit grinning-cat 1f63a
unit joyful-cat 1f638
unit joy-tears-cat 1f639
unit heart-eyes-cat 1f63b
unit cat 1f408
unit wry-cat 1f63c
unit pouting-cat 1f63e
unit kissing-cat 1f63d
unit leopard 1f406
unit black-cat 1f408-200d-2b1b
unit lion-face 1f981
unit tiger-face 1f42f

# Class icons and interface symbols, 128 px.
for pair in shield:1f6e1 bow:1f3f9 fire:1f525 sparkling-heart:1f496 crossed-swords:2694 paw-prints:1f43e \
    collision:1f4a5 star:2b50 hourglass:23f3 trophy:1f3c6 skull:1f480 sparkles:2728 shopping-bags:1f6cd \
    close:274c play:25b6 stopwatch:23f1 crown:1f451; do
    render "${pair#*:}" 128 "$out/icons/${pair%%:*}.png"
done

# The widget gallery's pictures, 256 px.
render 1f409 256 "$out/gallery/1f409.png"
render 1f48e 256 "$out/gallery/1f48e.png"

echo "Rendered the pictures into $out"
