#!/usr/bin/env bash
# Checks a linux release archive as a player gets it: unpacked in a folder outside the repository and run
# with no .NET on the path and DOTNET_ROOT unset; as root, the installed .NET is also hidden from the game
# behind an empty folder in a mount namespace of its own. Run it with a display for the window check:
#   xvfb-run -a -s "-screen 0 1280x720x24" bash packaging/check-release.sh artifacts/release/roomlock-V-linux-x64.tar.gz
set -uo pipefail
archive=$(realpath "$1")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
tar -C "$work" -xzf "$archive"
game=$(find "$work" -mindepth 2 -maxdepth 2 -name Roomlock -type f)
[ -n "$game" ] || { echo "release check: FAILED: no Roomlock executable in $archive"; exit 1; }
mkdir -p "$work/home" "$work/empty"
failed=0

hide_sdk=()
dotnet_dir=$(dirname "$(realpath "$(command -v dotnet || echo /nonexistent/dotnet)")")
if [ "$(id -u)" -eq 0 ] && [ -d "$dotnet_dir" ] && unshare -m true 2>/dev/null; then
  hide_sdk=(unshare -m sh -c 'mount --bind "$0" "$1" && shift && exec "$@"' "$work/empty" "$dotnet_dir")
  echo "release check: $dotnet_dir (the installed .NET) is hidden from the game"
fi

# check CODE WHAT [VAR=VALUE ...] -- ARGS: the game run with only HOME, PATH and the given variables.
check() {
  local want=$1 what=$2 vars=(); shift 2
  while [ "$1" != "--" ]; do vars+=("$1"); shift; done; shift
  out=$("${hide_sdk[@]}" env -i HOME="$work/home" PATH=/nonexistent "${vars[@]}" "$game" "$@" 2>&1); local rc=$?
  if [ "$rc" -eq "$want" ]; then echo "release check: ok: $what (exit $rc)"; return 0; fi
  echo "release check: FAILED: $what: exit $rc, expected $want"; echo "$out" | tail -5
  failed=$((failed + 1)); return 1
}
display=(DISPLAY="${DISPLAY:-}" XAUTHORITY="${XAUTHORITY:-}")

check 0 "--help" -- --help
check 1 "an unknown option" -- --no-such-option
check 2 "no display" -- --data-dir "$work/data" --frames 1 --screenshot "$work/none.png"
check 1 "a tool's switch (the tools are not part of the game)" -- --check-content
if [ -n "$(find "$(dirname "$game")" -iname 'Roomlock.Tools*' -o -iname 'DialogDemo*')" ]; then
  echo "release check: FAILED: the folder holds a tool's file"; failed=$((failed + 1))
else
  echo "release check: ok: no tool assembly and no demo scene in the folder"
fi
for f in THIRD-PARTY-NOTICES.txt roomlock.png roomlock.desktop install-desktop-entry.sh content/build.json content/fonts/DejaVuSans.ttf; do
  [ -s "$(dirname "$game")/$f" ] || { echo "release check: FAILED: $f is missing"; failed=$((failed + 1)); }
done
grep -q '^4. The .NET runtime' "$(dirname "$game")/THIRD-PARTY-NOTICES.txt" && grep -q 'MIT License' "$(dirname "$game")/THIRD-PARTY-NOTICES.txt" \
  || { echo "release check: FAILED: the notices lack the .NET runtime's licence"; failed=$((failed + 1)); }
check 1 "a scene not in the build list" -- --headless --scene No_Such_Room --data-dir "$work/data"
if check 0 "a headless room walkthrough (Level_01)" -- --headless --scene Level_01 --walkthrough --data-dir "$work/data" \
   && ! grep -q 'solved' <<<"$out"; then
  echo "release check: FAILED: the walkthrough did not say that it solved the room"; failed=$((failed + 1))
fi
if [ -z "${DISPLAY:-}" ]; then
  echo "release check: FAILED: no display for the main menu screenshot (run under xvfb-run -a)"; failed=$((failed + 1))
elif check 0 "the main menu screenshot" "${display[@]}" -- --screenshot "$work/menu.png" --data-dir "$work/data"; then
  size=$(stat -c %s "$work/menu.png" 2>/dev/null || echo 0)
  # A drawn menu is a large picture; a black or empty window compresses to a few kilobytes.
  if [ "$size" -lt 200000 ]; then echo "release check: FAILED: the screenshot is $size bytes (nothing drawn?)"; failed=$((failed + 1)); fi
fi
echo "release check: $failed failed"
[ "$failed" -eq 0 ]
