#!/usr/bin/env bash
# Builds the player's archives: a self-contained, single-file, ReadyToRun Torvex for each runtime named (linux-x64
# and win-x64 when none is), with its content, licence and notices, packed as
#   artifacts/torvex-VERSION-linux-x64.tar.gz   (with a menu entry, its icon, install.sh and uninstall.sh)
#   artifacts/torvex-VERSION-win-x64.zip
# Usage: build/package.sh [RID ...] [--out DIR]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/artifacts"
rids=()
while [ $# -gt 0 ]; do
    case "$1" in
        --out) out="$2"; shift 2 ;;
        --out=*) out="${1#--out=}"; shift ;;
        -h|--help) sed -n '2,6p' "$0"; exit 0 ;;
        linux-x64|win-x64) rids+=("$1"); shift ;;
        *) echo "package.sh: unknown runtime or option \"$1\" (runtimes: linux-x64, win-x64)" >&2; exit 2 ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)
mkdir -p "$out"
out="$(cd "$out" && pwd)"

version="$(dotnet msbuild "$root/src/Torvex.Desktop/Torvex.Desktop.csproj" -getProperty:Version)"
# The build's own restore and object folders, away from the source tree's: a package made while the tests or an
# editor build the solution neither disturbs them nor is disturbed.
work="$out/.build"

for rid in "${rids[@]}"; do
    name="torvex-$version-$rid"
    stage="$work/stage/$name"
    rm -rf "$stage"
    echo "package: $name"
    dotnet publish "$root/src/Torvex.Desktop/Torvex.Desktop.csproj" -c Release -r "$rid" --self-contained true \
        -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:DebugType=none \
        --artifacts-path "$work" -o "$stage" --nologo --verbosity quiet
    cp "$root/LICENSE" "$root/THIRD-PARTY-NOTICES.md" "$stage/"
    case "$rid" in
        linux-*)
            cp "$root/build/linux/torvex.desktop" "$root/build/linux/install.sh" "$root/build/linux/uninstall.sh" "$stage/"
            # The menu entry's picture is drawn from the House model by our own authoring tool, as the window's is.
            dotnet run --project "$root/tools/Torvex.Author" -c Release --artifacts-path "$work" --verbosity quiet -- \
                icon "$root/src/Torvex.Content/Data/Models/House.json" --size 256 --out "$stage/torvex.png" >/dev/null
            chmod +x "$stage/Torvex" "$stage/install.sh" "$stage/uninstall.sh"
            rm -f "$out/$name.tar.gz"
            tar -czf "$out/$name.tar.gz.tmp" -C "$work/stage" "$name"
            mv "$out/$name.tar.gz.tmp" "$out/$name.tar.gz"
            echo "package: $out/$name.tar.gz"
            ;;
        win-*)
            rm -f "$out/$name.zip" "$out/$name.zip.tmp"
            if command -v zip >/dev/null 2>&1; then
                (cd "$work/stage" && zip -qr "$out/$name.zip.tmp" "$name")
            else
                (cd "$work/stage" && python3 -m zipfile -c "$out/$name.zip.tmp" "$name")
            fi
            mv "$out/$name.zip.tmp" "$out/$name.zip"
            echo "package: $out/$name.zip"
            ;;
    esac
done
