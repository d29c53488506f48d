#!/usr/bin/env bash
# Makes the game's packages: a self-contained, ReadyToRun-compiled build for each system, with its content,
# credits, licences and a player's README, in one archive each under artifacts/packages/:
#   Vornel-VERSION-linux-x64.tar.gz   the game folder, with a desktop file and its icon
#   Vornel-VERSION-win-x64.zip        the game folder; Vornel.exe carries the icon
#   Vornel-VERSION-osx-arm64.zip      Vornel.app (Info.plist, Vornel.icns), for Apple silicon
#   Vornel-VERSION-osx-x64.zip        Vornel.app, for Intel Macs
# Usage: tools/package.sh VERSION [--no-ready-to-run] [SYSTEM...]   (SYSTEM: linux-x64 win-x64 osx-arm64 osx-x64;
# all four by default). --no-ready-to-run leaves out the ahead-of-time compilation (the same files but the
# compiled image, minutes sooner), for checking the archives' layout. VORNEL_PACKAGE_OUT=DIR writes elsewhere.
# Needs the .NET SDK (the runtime packs and the cross-compiler come from NuGet), tar, gzip and zip.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
packaging="$root/src/Vornel.Desktop/packaging"

version="${1:-}"
if [[ ! "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]]; then
    echo "usage: tools/package.sh VERSION [--no-ready-to-run] [SYSTEM...]  (VERSION like 1.2.0 or 1.2.0-rc.1)" >&2
    exit 2
fi
shift
ready_to_run=true
rids=()
for arg in "$@"; do
    case "$arg" in
        --no-ready-to-run) ready_to_run=false ;;
        linux-x64 | win-x64 | osx-arm64 | osx-x64) rids+=("$arg") ;;
        *) echo "tools/package.sh: unknown system or option \"$arg\"" >&2; exit 2 ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)

out="${VORNEL_PACKAGE_OUT:-$root/artifacts/packages}"
work="$out/.work"
rm -rf "$work"
mkdir -p "$work/stage"
trap 'rm -rf "$work"' EXIT

# One restore for every system, then one build that publishes them side by side (tools/package.proj).
joined="$(IFS=';'; echo "${rids[*]}")"
dotnet restore "$root/src/Vornel.Desktop" "-p:RuntimeIdentifiers=\"$joined\"" -p:PublishReadyToRun=$ready_to_run -v:q -nologo
dotnet msbuild "$root/tools/package.proj" -m:"${VORNEL_PACKAGE_JOBS:-4}" -nologo -v:m \
    "-p:Rids=\"$joined\"" "-p:OutRoot=$work/publish" "-p:Version=$version" "-p:ReadyToRun=$ready_to_run"

# fill TEMPLATE SYSTEM START DATA: the template with the version, the system, how to start and where the data lives.
fill() {
    local text
    text="$(<"$1")"
    text="${text//@VERSION@/$version}"
    text="${text//@SYSTEM@/$2}"
    text="${text//@START@/$3}"
    text="${text//@DATA@/$4}"
    printf '%s\n' "$text"
}

# extras FOLDER SYSTEM START DATA: what every package carries beside the game.
extras() {
    cp "$root/content/CREDITS.md" "$1/CREDITS.md"
    mkdir -p "$1/licences"
    cp "$packaging"/licences/* "$1/licences/"
    fill "$packaging/README-player.txt" "$2" "$3" "$4" >"$1/README.txt"
}

for rid in "${rids[@]}"; do
    name="Vornel-$version-$rid"
    game="$work/publish/$rid"
    stage="$work/stage/$name"
    # The runtime's licences came with the publish (licences/); the others join them.
    mkdir -p "$stage"
    case "$rid" in
        linux-x64)
            mv "$game"/* "$stage/"
            mv "$stage/Vornel.Desktop" "$stage/Vornel"
            extras "$stage" "Linux x64" \
"Unpack the archive (tar xzf $name.tar.gz) and start ./Vornel in the folder, from a terminal or with a
double click in your file manager. ./install-desktop-entry.sh adds Vornel, with its icon, to your
desktop's application menu; Vornel.desktop starts it from file managers that launch desktop files.
The game needs a graphical desktop (X11, or Wayland with XWayland) and OpenGL 3.3." \
"~/.local/share/Vornel   (\$XDG_DATA_HOME/Vornel when that is set)"
            cp "$packaging/Vornel.desktop" "$packaging/install-desktop-entry.sh" "$stage/"
            cp "$root/content/sprites/icons/app-icon.png" "$stage/vornel.png"
            chmod +x "$stage/Vornel" "$stage/install-desktop-entry.sh"
            tar -C "$work/stage" -czf "$out/$name.tar.gz" "$name"
            ;;
        win-x64)
            mv "$game"/* "$stage/"
            mv "$stage/Vornel.Desktop.exe" "$stage/Vornel.exe"
            extras "$stage" "Windows x64" \
"Unpack the zip (right-click it, \"Extract All...\") and double-click Vornel.exe in the folder. The game
is not signed, so the first time Windows may warn about an unknown publisher: choose \"More info\",
then \"Run anyway\"." \
"%LOCALAPPDATA%\\Vornel   (C:\\Users\\<you>\\AppData\\Local\\Vornel)"
            # Notepad and the rest of Windows read line ends as CR LF.
            sed -i 's/$/\r/' "$stage/README.txt"
            (cd "$work/stage" && rm -f "$out/$name.zip" && zip -q -r -X "$out/$name.zip" "$name")
            ;;
        osx-arm64 | osx-x64)
            app="$stage/Vornel.app/Contents"
            mkdir -p "$app/MacOS" "$app/Resources"
            mv "$game"/* "$app/MacOS/"
            mv "$app/MacOS/Vornel.Desktop" "$app/MacOS/Vornel"
            mv "$app/MacOS/licences" "$stage/licences"
            [ "$rid" = osx-arm64 ] && mac="macOS, Apple silicon (M1 and later)" || mac="macOS, Intel processors"
            extras "$stage" "$mac" \
"Unpack the zip and move Vornel.app wherever you like (Applications, say). The game is not notarised by
Apple, so the first time Control-click (or right-click) Vornel.app, choose Open, then Open again; after
that a double click starts it. Should macOS call the app damaged, run this once in Terminal in the
folder that holds it: xattr -dr com.apple.quarantine Vornel.app" \
"~/Library/Application Support/Vornel"
            fill "$packaging/Info.plist" "$rid" "" "" >"$app/Info.plist"
            cp "$packaging/Vornel.icns" "$app/Resources/Vornel.icns"
            chmod +x "$app/MacOS/Vornel"
            (cd "$work/stage" && rm -f "$out/$name.zip" && zip -q -r -X -y "$out/$name.zip" "$name")
            ;;
    esac
done

for rid in "${rids[@]}"; do
    ls -l "$out/Vornel-$version-$rid".* | awk '{ printf "%s  %.1f MB\n", $NF, $5 / 1048576 }'
done
