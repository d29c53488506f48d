#!/usr/bin/env bash
# Simulates the three common colour-vision deficiencies on a screenshot, with the severity-1.0 matrices of
# Machado, Oliveira and Fernandes (2009), "A Physiologically-based Model for Simulation of Color Vision
# Deficiency", applied in linear RGB. Needs ImageMagick (convert).
# Usage: tools/colour-vision.sh IN.png OUT-PREFIX   writes OUT-PREFIX-{protanopia,deuteranopia,tritanopia}.png
# and OUT-PREFIX-strip.png (the original and the three side by side).
set -euo pipefail
in="$1"
out="$2"

declare -A matrix=(
    [protanopia]="0.152286 1.052583 -0.204868  0.114503 0.786281 0.099216  -0.003882 -0.048116 1.051998"
    [deuteranopia]="0.367322 0.860646 -0.227968  0.280085 0.672501 0.047413  -0.011820 0.042940 0.968881"
    [tritanopia]="1.255528 -0.076749 -0.178779  -0.078411 0.930809 0.147602  0.004733 0.691367 0.303900"
)

for kind in protanopia deuteranopia tritanopia; do
    convert "$in" -alpha off -colorspace RGB -color-matrix "${matrix[$kind]}" -colorspace sRGB "$out-$kind.png"
done
convert "$in" "$out-protanopia.png" "$out-deuteranopia.png" "$out-tritanopia.png" +append "$out-strip.png"
echo "Wrote $out-{protanopia,deuteranopia,tritanopia,strip}.png"
