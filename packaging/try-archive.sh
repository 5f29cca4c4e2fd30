#!/usr/bin/env bash
# Starts a Linux archive the way a player without the SDK would: unpacked into an empty folder and run with an
# empty environment (only DISPLAY and HOME) for 120 frames under Xvfb. Writes the last frame to SHOT and
# prints the start-up report line.  packaging/try-archive.sh ARCHIVE SHOT
set -euo pipefail
[ $# -eq 2 ] || { echo "usage: packaging/try-archive.sh ARCHIVE.tar.gz SHOT.png" >&2; exit 2; }
archive="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
shot="$(cd "$(dirname "$2")" && pwd)/$(basename "$2")"
place="$(mktemp -d)"
home="$(mktemp -d)"
trap 'rm -rf "$place" "$home"' EXIT
tar -xzf "$archive" -C "$place"
game="$(find "$place" -mindepth 2 -maxdepth 2 -name pindle -type f)"
[ -x "$game" ] || { echo "try-archive.sh: no executable pindle in $archive" >&2; exit 1; }

# The server takes any client (-ac), so the bare environment needs no X authority file; a display number away
# from the usual ones, and more tries, so a stray server cannot make the run flaky.
for attempt in 1 2 3; do
  if xvfb-run -n $((240 + attempt * 7)) -s "-ac -screen 0 1280x1024x24" \
      bash -c 'cd / && exec env -i DISPLAY="$DISPLAY" HOME="$1" "$2" --frames 120 --screenshot "$3" --report-startup' \
      _ "$home" "$game" "$shot"; then
    exit 0
  fi
  echo "try-archive.sh: run failed (attempt $attempt), trying again" >&2
done
exit 1
