#!/usr/bin/env bash
# Makes the game's build for players: for each target a folder that needs no .NET on the player's machine (the
# runtime comes with it, the game's code compiled ahead to machine code), started by ./Skyhauler (Skyhauler.exe on
# Windows), with the desktop entry, the icons and install.sh beside it, and a .tar.gz of that folder.
#
#   ./publish.sh [TARGET ...]     targets: linux-x64 and win-x64 (both unless told); out: artifacts/publish/
#
# PUBLISH_OUT=DIR puts the folders and archives in DIR instead.
set -euo pipefail
cd "$(dirname "$0")"
root=$PWD
out=${PUBLISH_OUT:-$root/artifacts/publish}
targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

for rid in "${targets[@]}"; do
  case "$rid" in
    linux-x64|win-x64) ;;
    *) echo "publish.sh: unknown target $rid (linux-x64 or win-x64)" >&2; exit 2 ;;
  esac
  name="Skyhauler-$rid"
  dir="$out/$name"
  rm -rf "$dir" "$out/$name.tar.gz"
  mkdir -p "$out"
  # A build tree of its own: the publish never disturbs the checkout's ordinary build and tests.
  dotnet publish src/Game/Skyhauler.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true --artifacts-path "$out/obj-$rid" -o "$dir" -nologo -v q
  cp packaging/skyhauler.desktop "$dir/"
  mkdir -p "$dir/icons"
  cp -r packaging/icons/. "$dir/icons/"
  if [ "$rid" = linux-x64 ]; then
    cp install.sh "$dir/"
    chmod +x "$dir/Skyhauler" "$dir/install.sh"
  fi
  tar -C "$out" -czf "$out/$name.tar.gz" "$name"
  rm -rf "$out/obj-$rid"
  echo "publish.sh: $dir ($(du -sh "$dir" | cut -f1)) and $out/$name.tar.gz ($(du -sh "$out/$name.tar.gz" | cut -f1))"
done
