#!/usr/bin/env bash
# Builds the player packages: for each platform a self-contained folder (the runtime, the game compiled ahead of time,
# content/ beside the executable; on Linux a desktop entry and its installer) and an archive of it, all under OUT.
# usage: tools/package.sh [RID...]   (default: linux-x64 win-x64 osx-x64 osx-arm64; OUT=DIR, default artifacts)
# Archives: .tar.gz for Linux and macOS, .zip for Windows where zip is installed (else .tar.gz too).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=${OUT:-$root/artifacts}
mkdir -p "$out"
out=$(cd "$out" && pwd)
rids=("$@")
[[ ${#rids[@]} -gt 0 ]] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

for rid in "${rids[@]}"; do
    case "$rid" in
        linux-x64|win-x64|osx-x64|osx-arm64) ;;
        *) echo "package: no package for $rid (the native raylib library ships for linux-x64, win-x64, osx-x64 and osx-arm64)" >&2; exit 2 ;;
    esac
    name="pucker-$rid"
    dir="$out/$name"
    rm -rf "$dir" "$out/$name.tar.gz" "$out/$name.zip"
    echo "package: publishing $rid"
    start=$SECONDS
    dotnet publish "$root/src/Game" -c Release -r "$rid" -o "$dir" -nologo -v q -clp:NoSummary
    if [[ "$rid" == win-* ]] && command -v zip >/dev/null; then
        archive="$out/$name.zip"
        (cd "$out" && zip -q -r -9 "$archive" "$name")
    else
        archive="$out/$name.tar.gz"
        tar -C "$out" -czf "$archive" "$name"
    fi
    echo "package: $rid in $((SECONDS - start)) s: folder $(du -sh "$dir" | cut -f1), $(basename "$archive") $(du -h "$archive" | cut -f1)"
done
