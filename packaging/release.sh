#!/usr/bin/env bash
# Makes the player's release: for each platform a self-contained game folder and its archive in
# artifacts/release (a .zip for Windows, a .tar.gz elsewhere, which keeps the executable's mode).
#   bash packaging/release.sh                   linux-x64, win-x64, osx-x64 and osx-arm64
#   bash packaging/release.sh linux-x64 ...     only these platforms
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
version=$(dotnet msbuild src/Desktop/Desktop.csproj -nologo -getProperty:Version)
out=artifacts/release
mkdir -p "$out"

for rid in "${rids[@]}"; do
  name=roomlock-$version-$rid
  dir=$out/$name
  rm -rf "$dir" "$out/$name.tar.gz" "$out/$name.zip"
  echo "release: $name"
  dotnet publish src/Desktop -c Release -r "$rid" -o "$dir" -nologo -v quiet

  # Only the game goes to players: no tool assembly, no harness, no demo scene.
  strays=$(cd "$dir" && find . \( -iname 'Roomlock.Tools*' -o -iname 'DialogDemo*' -o -iname 'Bench*' -o -iname '*Tests*' \) | sort)
  if [ -n "$strays" ]; then
    echo "release: $name holds what is not the game's:" $strays >&2
    exit 1
  fi
  if grep -qa 'HeadlessGame\|ContentChecker\|DialogDemo' "$dir"/Roomlock*.dll; then
    echo "release: $name: a tool's code is inside the game's assemblies" >&2
    exit 1
  fi

  case $rid in
    win-*)
      if command -v zip >/dev/null 2>&1; then (cd "$out" && zip -qr -9 "$name.zip" "$name")
      else (cd "$out" && python3 -m zipfile -c "$name.zip" "$name"); fi
      archive=$out/$name.zip ;;
    *)
      tar -C "$out" --sort=name --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"
      archive=$out/$name.tar.gz ;;
  esac
  echo "release: $archive $(du -k "$archive" | cut -f1) KB (folder $(du -sk "$dir" | cut -f1) KB, $(find "$dir" -type f | wc -l) files)"
done
