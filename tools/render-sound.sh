#!/usr/bin/env bash
# Makes the game's sound effects and music loops into content/sounds with tools/render_sound.py (pure
# Python, no packages, seeded: the same files every run). Run it when an effect's parameters change; the
# WAV files are committed, so the game and its tests never need Python. Needs: python3.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
python3 "$root/tools/render_sound.py" "$root/content"
echo "Rendered the sounds into $root/content/sounds"
