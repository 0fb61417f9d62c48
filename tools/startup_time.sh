#!/usr/bin/env bash
# Time from process start to the first drawn frame, the release against the build `dotnet run`
# makes, started in turns so both see the same machine load. Each start uses a fresh data folder.
#
# Usage: DISPLAY=:N tools/startup_time.sh RELEASE_PROGRAM [RUNS]
#   RELEASE_PROGRAM: an unpacked release's Parkway; RUNS: starts of each (default 15).
set -euo pipefail
release="$1"
runs="${2:-15}"
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
[[ -n "${DISPLAY:-}" ]] || { echo "startup_time: DISPLAY is not set" >&2; exit 1; }
dotnet build "$root/src/Parkway.Desktop" -nologo -v quiet >/dev/null
dev="$root/src/Parkway.Desktop/bin/Debug/net10.0/Parkway"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# A start whose window did not open is tried again.
first_frame() {
  local ms=""
  for _ in 1 2 3; do
    rm -rf "$work/data"
    ms="$("$1" --frames 1 --seed 1 --no-analytics --data-dir "$work/data" 2>"$work/err" | sed -n 's/.*the first \([0-9]*\) ms after start.*/\1/p' || true)"
    [[ -n "$ms" ]] && { echo "$ms"; return; }
    echo "startup_time: $1 did not draw a frame: $(tail -1 "$work/err")" >&2
  done
  exit 1
}
summary() {
  sort -n | awk '{ v[NR] = $1 } END { printf "median %d ms (%d to %d, %d starts)\n", v[int((NR + 1) / 2)], v[1], v[NR], NR }'
}
# One start of each first, unmeasured: it fills the disk cache.
first_frame "$release" >/dev/null
first_frame "$dev" >/dev/null
for _ in $(seq 1 "$runs"); do
  first_frame "$release" >>"$work/release.txt"
  first_frame "$dev" >>"$work/dev.txt"
done
echo "release (ReadyToRun, single file): $(summary <"$work/release.txt")"
echo "dotnet run's build (JIT):          $(summary <"$work/dev.txt")"
