#!/usr/bin/env bash
# Builds a release archive of the game: a self-contained ReadyToRun publish for one runtime, with (on Linux) the
# desktop entry, the icons, the AppStream metainfo and install.sh.
#
#   packaging/make-release.sh [--rid linux-x64|win-x64|osx-arm64] [--out DIR] [--work DIR]
#
# --out    where the archive goes (default: ./release)
# --work   where the build happens (default: a temporary folder, removed afterwards); the working tree's own
#          bin/ and obj/ and the shared compiler server are never used, so a release never picks up a stale build
# The archive is brindlewick-VERSION-RID.tar.gz (a .zip for win-x64); VERSION is the one in Directory.Build.props.
# Every archive is checked for the native libraries of its platform (Raylib, SQLite), built for the right CPU.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
rid=linux-x64
out=$PWD/release
work=
while [ $# -gt 0 ]; do
    case $1 in
        --rid) rid=${2:?--rid needs a runtime such as linux-x64}; shift 2 ;;
        --out) out=${2:?--out needs a folder}; shift 2 ;;
        --work) work=${2:?--work needs a folder}; shift 2 ;;
        -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "make-release.sh: unknown option $1 (see --help)" >&2; exit 2 ;;
    esac
done
case $rid in
    linux-x64) natives="libraylib.so:elf-x64 libe_sqlite3.so:elf-x64" exe=Brindlewick.Desktop ;;
    win-x64) natives="raylib.dll:pe-x64 e_sqlite3.dll:pe-x64" exe=Brindlewick.Desktop.exe ;;
    osx-arm64) natives="libraylib.dylib:macho-arm64 libe_sqlite3.dylib:macho-arm64" exe=Brindlewick.Desktop ;;
    *) echo "make-release.sh: --rid must be linux-x64, win-x64 or osx-arm64, not $rid" >&2; exit 2 ;;
esac
mkdir -p "$out"
out=$(cd "$out" && pwd)
if [ -z "$work" ]; then
    work=$(mktemp -d)
    trap 'rm -rf "$work"' EXIT
fi
mkdir -p "$work"
work=$(cd "$work" && pwd)

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)
[ -n "$version" ] || { echo "make-release.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
name=brindlewick-$version-$rid
stage=$work/stage/$name
rm -rf "$work/stage"
mkdir -p "$stage"

echo "Publishing Brindlewick $version for $rid..."
DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 dotnet publish "$root/src/Brindlewick.Desktop" -c Release -r "$rid" \
    --self-contained -p:PublishReadyToRun=true -p:IsolatedBuildRoot="$work/build" -o "$stage/game" -v quiet -nologo \
    --disable-build-servers

# What the platform needs, built for its CPU: a missing or foreign library would only fail on the player's machine.
kind() {
    local f=$1 magic
    magic=$(od -An -tx1 -N4 "$f" | tr -d ' \n')
    case $magic in
        7f454c46) [ "$(od -An -tx1 -j18 -N2 "$f" | tr -d ' \n')" = 3e00 ] && echo elf-x64 ;;
        4d5a*)
            local pe
            pe=$(od -An -tu4 -j60 -N4 "$f" | tr -d ' \n')
            [ "$(od -An -tx1 -j$((pe + 4)) -N2 "$f" | tr -d ' \n')" = 6486 ] && echo pe-x64 ;;
        cffaedfe) [ "$(od -An -tx1 -j4 -N4 "$f" | tr -d ' \n')" = 0c000001 ] && echo macho-arm64 ;;
    esac
    return 0
}
for entry in $natives "$exe:${natives##*:}"; do
    file=${entry%%:*} want=${entry##*:}
    [ -f "$stage/game/$file" ] || { echo "make-release.sh: $file is missing from the $rid build" >&2; exit 1; }
    got=$(kind "$stage/game/$file")
    [ "$got" = "$want" ] || { echo "make-release.sh: $file is ${got:-of no known kind}, not $want" >&2; exit 1; }
done
echo "Checked for $rid: $exe, ${natives// /, } (file: kind)."

echo "$version" > "$stage/VERSION"
if [ "$rid" = linux-x64 ]; then
    app=com.brindlewick.game
    date=$(git -C "$root" log -1 --format=%cs 2>/dev/null || date -u +%F)
    mkdir -p "$stage/share/applications" "$stage/share/metainfo"
    cp "$root/packaging/$app.desktop.in" "$stage/share/applications/"
    sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$date/" "$root/packaging/$app.metainfo.xml.in" > "$stage/share/metainfo/$app.metainfo.xml"
    for png in "$root"/content/icons/brindlewick_*.png; do
        size=${png##*_}
        size=${size%.png}
        mkdir -p "$stage/share/icons/hicolor/${size}x$size/apps"
        cp "$png" "$stage/share/icons/hicolor/${size}x$size/apps/$app.png"
    done
    if command -v appstreamcli >/dev/null; then
        appstreamcli validate --no-net --explain "$stage/share/metainfo/$app.metainfo.xml" >/dev/null \
            || { appstreamcli validate --no-net "$stage/share/metainfo/$app.metainfo.xml"; exit 1; }
    fi
    cp "$root/packaging/install.sh" "$stage/install.sh"
    chmod +x "$stage/install.sh" "$stage/game/$exe"
fi

if [ "$rid" = win-x64 ]; then
    archive=$out/$name.zip
    rm -f "$archive"
    (cd "$work/stage" && zip -qr "$archive" "$name")
else
    archive=$out/$name.tar.gz
    tar -C "$work/stage" -czf "$archive" "$name"
fi
echo "Wrote $archive ($(du -h "$archive" | cut -f1))"
