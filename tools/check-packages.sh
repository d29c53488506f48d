#!/usr/bin/env bash
# Checks the packages tools/package.sh made, as a player would meet them:
#   Linux: unpacks the archive into a fresh folder and starts the game under Xvfb with a bare environment (no
#   .NET SDK on the PATH, no DOTNET_ variables, a home and data folder of its own); the main menu must show
#   (the interface dump names "playScreenButton" and the version), and the game must close by itself, cleanly.
#   Windows and macOS: the archive must hold the executable for that system and processor, its native raylib
#   library and the content (and, for macOS, the application bundle's Info.plist and icon).
# Usage: tools/check-packages.sh VERSION [FOLDER]   (FOLDER: where the archives are; artifacts/packages by default)
# Needs xvfb-run, tar, unzip, od.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
version="${1:?usage: tools/check-packages.sh VERSION [FOLDER]}"
folder="${2:-$root/artifacts/packages}"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
failures=0

fail() {
    echo "package check: $*" >&2
    failures=$((failures + 1))
}

# magic FILE OFFSET COUNT: COUNT bytes of FILE from OFFSET, as hex without spaces.
magic() { od -An -tx1 -j "$2" -N "$3" "$1" | tr -d ' \n'; }

# The content the game cannot start without.
content_files=(content/Configs/MobListConfig.json content/Configs/Levels/Worlds/World1.json content/fonts/Quicksand-Bold.ttf content/sprites/units/cat-face.png content/sprites/icons/app-icon.png)

# holds ARCHIVE-LISTING GAME-FOLDER FILE...: each file is in the listing under the game folder.
holds() {
    local listing="$1" base="$2" file
    shift 2
    for file in "$@"; do
        grep -qxF "$base/$file" "$listing" || fail "$(basename "$listing" .list) lacks $base/$file"
    done
}

check_linux() {
    local name="Vornel-$version-linux-x64" archive="$folder/Vornel-$version-linux-x64.tar.gz"
    [ -f "$archive" ] || { fail "no $archive"; return; }
    tar -tzf "$archive" >"$tmp/$name.list"
    holds "$tmp/$name.list" "$name" Vornel libraylib.so Vornel.desktop vornel.png README.txt CREDITS.md licences/raylib-zlib.txt licences/dotnet-runtime-LICENSE.TXT "${content_files[@]}"

    local unpacked="$tmp/fresh"
    mkdir -p "$unpacked" "$tmp/home" "$tmp/data" "$tmp/empty-bin"
    tar -xzf "$archive" -C "$unpacked"
    local game="$unpacked/$name"
    [ -x "$game/Vornel" ] || { fail "$name/Vornel is not executable"; return; }
    [ "$(magic "$game/Vornel" 0 4)" = 7f454c46 ] || fail "$name/Vornel is not an ELF executable"

    # Started the way a desktop starts it: from its own folder, with nothing of the build machine around it.
    local started=$SECONDS status=0
    # env -i runs inside xvfb-run, so the game keeps only the display xvfb-run made for it.
    (cd "$game" && xvfb-run -a -s "-screen 0 1200x2000x24" sh -c 'exec env -i DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" \
        PATH="$1/empty-bin" HOME="$1/home" VORNEL_DATA_DIR="$1/data" VORNEL_UI_DUMP="$1/ui.json" VORNEL_QUIT_AFTER_FRAMES=90 ./Vornel' \
        sh "$tmp") >"$tmp/game.out" 2>&1 || status=$?
    if [ "$status" -ne 0 ]; then
        fail "$name/Vornel exited with $status; its output:"
        cat "$tmp/game.out" >&2
        return
    fi
    grep -q '"playScreenButton"' "$tmp/ui.json" 2>/dev/null || fail "the main menu did not show: no playScreenButton in the interface dump"
    grep -qF "\"v$version\"" "$tmp/ui.json" 2>/dev/null || fail "the main menu does not show the version v$version"
    grep -q 'Vornel closed' "$tmp/data/vornel.log" 2>/dev/null || fail "the game did not close cleanly (no \"Vornel closed\" in its log)"
    if grep -q '\[error\]' "$tmp/game.out"; then
        fail "the game wrote error lines:"
        grep '\[error\]' "$tmp/game.out" >&2
    fi
    echo "package check: $name started from a fresh folder, showed the main menu and closed cleanly ($((SECONDS - started)) s)"
}

# check_zip SYSTEM EXECUTABLE-PATH MAGIC-OFFSET MAGIC RAYLIB-PATH CONTENT-BASE [MORE-FILES...]
check_zip() {
    local rid="$1" executable="$2" offset="$3" expected="$4" raylib="$5" base="$6"
    shift 6
    local name="Vornel-$version-$rid" archive="$folder/Vornel-$version-$rid.zip"
    [ -f "$archive" ] || { fail "no $archive"; return; }
    unzip -Z1 "$archive" >"$tmp/$name.list"
    local prefixed=()
    for f in "${content_files[@]}"; do prefixed+=("${base:+$base/}$f"); done
    holds "$tmp/$name.list" "$name" "$executable" "$raylib" README.txt CREDITS.md licences/raylib-zlib.txt licences/dotnet-runtime-LICENSE.TXT "${prefixed[@]}" "$@"
    unzip -q -o "$archive" "$name/$executable" -d "$tmp/$rid" 2>/dev/null || return 0
    local actual
    actual="$(magic "$tmp/$rid/$name/$executable" "$offset" "${#expected}")"
    actual="${actual:0:$(( ${#expected} ))}"
    [ "$actual" = "$expected" ] || fail "$name/$executable is not an executable for $rid (bytes $actual, expected $expected)"
    echo "package check: $name holds $executable, $raylib and the content"
}

check_linux
# A Windows program starts with "MZ"; a 64-bit Mach-O with cf fa ed fe, then its processor: 0c 00 00 01 arm64, 07 00 00 01 x86-64.
check_zip win-x64 Vornel.exe 0 4d5a raylib.dll ""
check_zip osx-arm64 Vornel.app/Contents/MacOS/Vornel 0 cffaedfe0c000001 Vornel.app/Contents/MacOS/libraylib.dylib Vornel.app/Contents/MacOS Vornel.app/Contents/Info.plist Vornel.app/Contents/Resources/Vornel.icns
check_zip osx-x64 Vornel.app/Contents/MacOS/Vornel 0 cffaedfe07000001 Vornel.app/Contents/MacOS/libraylib.dylib Vornel.app/Contents/MacOS Vornel.app/Contents/Info.plist Vornel.app/Contents/Resources/Vornel.icns

if [ "$failures" -gt 0 ]; then
    echo "package check: $failures problem(s)" >&2
    exit 1
fi
echo "package check: all four packages are sound"
