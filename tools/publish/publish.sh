#!/usr/bin/env bash
# Makes the players' builds: one self-contained folder per platform under dist/ (no .NET needed to play),
# each with the game, its assets, the native raylib library and the players' README.
#   bash tools/publish/publish.sh                 # linux-x64, win-x64 and osx-arm64
#   bash tools/publish/publish.sh linux-x64       # just one
set -euo pipefail
cd "$(dirname "$0")/../.."

rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    *) echo "publish: no build for '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
  esac
  out="dist/tavrin-$rid"
  rm -rf "$out"
  echo "publish: $rid -> $out"
  # On Windows a double-click should open the game alone, without a console window behind it.
  kind=()
  [ "$rid" = win-x64 ] && kind=(-p:TavrinWindowsGui=true)
  dotnet publish src/Tavrin.csproj -c Release -r "$rid" --self-contained true -o "$out" \
    -p:DebugType=none -p:SatelliteResourceLanguages=en "${kind[@]}" -nologo -v q
  cp tools/publish/PLAYERS.md "$out/README.md"
  size=$(du -sh "$out" | cut -f1)
  echo "publish: $rid ready, $size"
done
