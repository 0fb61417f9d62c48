#!/usr/bin/env bash
# Tries the Linux download as a player would: unpacks it into an empty folder and, with nothing of
# .NET in reach (no dotnet on PATH, no DOTNET_ROOT, a clean environment), prints the version and
# plays 120 frames on the X display in DISPLAY, which must end with exit code 0.
#
# Usage: tools/release_smoke.sh parkway-VERSION-linux-x64.tar.gz [FRAMES]
set -euo pipefail
archive="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
frames="${2:-120}"
[[ -n "${DISPLAY:-}" ]] || { echo "smoke: DISPLAY is not set" >&2; exit 1; }

dir="$(mktemp -d -t parkway-smoke.XXXXXX)"
trap 'rm -rf "$dir"' EXIT
mkdir "$dir/unpacked" "$dir/home" "$dir/empty-path"
tar -xzf "$archive" -C "$dir/unpacked"
game="$(echo "$dir"/unpacked/parkway-*-linux-x64/Parkway)"
[[ -x "$game" ]] || { echo "smoke: no executable Parkway in $archive" >&2; exit 1; }

# Only what a desktop session has; PATH is an empty folder, so no dotnet can be found through it.
run() {
  env -i HOME="$dir/home" PATH="$dir/empty-path" DISPLAY="$DISPLAY" LANG=C.UTF-8 "$@"
}
if run sh -c 'command -v dotnet' >/dev/null 2>&1; then
  echo "smoke: dotnet is still reachable" >&2
  exit 1
fi

echo "smoke: $(run "$game" --version | tr '\n' ' ')"
# A start whose window did not open (the display was busy, say) is tried once more; any other failure is final.
for attempt in 1 2; do
  start=$(date +%s%N)
  status=0
  run "$(command -v timeout)" 300 "$game" --frames "$frames" --seed 1 --data-dir "$dir/data" --no-analytics \
    --screenshot "$dir/last.png" >"$dir/out.log" 2>&1 || status=$?
  elapsed=$((($(date +%s%N) - start) / 1000000))
  cat "$dir/out.log"
  if ((status == 1 && attempt == 1)) && grep -q 'could not open a window' "$dir/out.log"; then
    echo "smoke: the window did not open; trying once more"
    continue
  fi
  break
done
if ((status != 0)); then
  echo "smoke: the release exited with $status after ${elapsed} ms" >&2
  exit 1
fi
[[ -s "$dir/last.png" ]] || { echo "smoke: no screenshot was written" >&2; exit 1; }
[[ -s "$dir/data/prefs.json" ]] || { echo "smoke: no player data was written" >&2; exit 1; }
echo "smoke: $frames frames without .NET installed, exit 0, in ${elapsed} ms"
