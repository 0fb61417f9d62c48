#!/usr/bin/env bash
# Builds the player downloads into OUTDIR: for each platform a self-contained, single-file,
# ReadyToRun build of the game with its layout bitmaps, fonts, icon and licences, packed as
# parkway-VERSION-PLATFORM.tar.gz (Linux, macOS) or .zip (Windows), and SHA256SUMS.
# The same commit gives the same archives, byte for byte.
#
# Usage: tools/release.sh OUTDIR [PLATFORM...]
# PLATFORM: linux-x64, win-x64, osx-x64, osx-arm64 (default: all four).
set -euo pipefail

usage() { echo "usage: tools/release.sh OUTDIR [linux-x64|win-x64|osx-x64|osx-arm64 ...]" >&2; exit 2; }
(($# >= 1)) || usage
out="$1"
shift
all=(linux-x64 win-x64 osx-x64 osx-arm64)
platforms=("$@")
((${#platforms[@]})) || platforms=("${all[@]}")
for p in "${platforms[@]}"; do
  [[ " ${all[*]} " == *" $p "* ]] || { echo "release: unknown platform '$p'" >&2; usage; }
done

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -1)"
[[ -n "$version" ]] || { echo "release: no <Version> in Directory.Build.props" >&2; exit 1; }
# Every file in an archive carries the commit's time, so two builds of one commit agree.
epoch="$(git -C "$root" log -1 --format=%ct 2>/dev/null || echo 946684800)"
if [[ -n "$(git -C "$root" status --porcelain 2>/dev/null)" ]]; then
  echo "release: note: the work tree has uncommitted changes; they are in this build" >&2
fi

work="$(mktemp -d -t parkway-release.XXXXXX)"
trap 'rm -rf "$work"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

for rid in "${platforms[@]}"; do
  echo "release: building $rid"
  publish="$work/publish-$rid"
  # A build folder of its own: nothing from a developer's build or another platform's gets in.
  dotnet publish "$root/src/Parkway.Desktop" -c Release -r "$rid" -p:ParkwayRelease=true \
    --artifacts-path "$work/build-$rid" -o "$publish" -nologo -v quiet
  # The .NET runtime inside the executable brings its licence and notices.
  runtime_pack="$(python3 - "$work/build-$rid/obj/Parkway.Desktop/project.assets.json" "$rid" <<'PY'
import json, sys
assets, rid = json.load(open(sys.argv[1])), sys.argv[2]
for framework in assets["project"]["frameworks"].values():
    for dep in framework.get("downloadDependencies", []):
        if dep["name"].lower() == f"microsoft.netcore.app.runtime.{rid}":
            print(f"{dep['name'].lower()}/{dep['version'].strip('[]').split(',')[0].strip()}")
PY
)"
  packages="$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')"
  runtime_dir="${packages%/}/$runtime_pack"
  [[ -f "$runtime_dir/LICENSE.TXT" ]] || { echo "release: no licence in the runtime pack '$runtime_pack' ($runtime_dir)" >&2; exit 1; }

  name="parkway-$version-$rid"
  stage="$work/stage/$name"
  case "$rid" in
    osx-*) app="$stage/Parkway.app/Contents"; bin="$app/MacOS" ;;
    *) bin="$stage" ;;
  esac
  mkdir -p "$bin" "$stage/licenses"
  # The program, its native library and the folders it reads beside itself.
  for f in Parkway Parkway.exe libraylib.so libraylib.dylib raylib.dll; do
    [[ -e "$publish/$f" ]] && cp "$publish/$f" "$bin/"
  done
  cp -r "$publish/Assets" "$publish/Fonts" "$publish/Icon" "$bin/"
  unexpected="$(cd "$publish" && ls -A | grep -v -x -E 'Parkway|Parkway\.exe|libraylib\.(so|dylib)|raylib\.dll|Assets|Fonts|Icon' || true)"
  [[ -z "$unexpected" ]] || { echo "release: the $rid build has files this script does not ship: $unexpected" >&2; exit 1; }

  cp "$root"/packaging/licenses/*.txt "$stage/licenses/"
  cp "$root/src/Parkway.Desktop/Fonts/LICENSE-DejaVu.txt" "$stage/licenses/DejaVu-fonts.txt"
  cp "$runtime_dir/LICENSE.TXT" "$stage/licenses/dotnet-runtime.txt"
  cp "$runtime_dir/THIRD-PARTY-NOTICES.TXT" "$stage/licenses/dotnet-runtime-third-party-notices.txt"

  case "$rid" in
    linux-*)
      cp "$root/packaging/linux/parkway.desktop" "$root/packaging/linux/install-desktop-entry.sh" "$stage/"
      archive="$out/$name.tar.gz" ;;
    osx-*)
      mkdir -p "$app/Resources"
      cp "$root/src/Parkway.Desktop/Icon/parkway.icns" "$app/Resources/"
      minos="$(python3 "$root/tools/macho_min_os.py" "$bin/Parkway" "$bin/libraylib.dylib")"
      sed -e "s/@VERSION@/$version/g" -e "s/@MINOS@/$minos/g" "$root/packaging/macos/Info.plist" >"$app/Info.plist"
      printf 'APPL????' >"$app/PkgInfo"
      archive="$out/$name.tar.gz" ;;
    win-*)
      archive="$out/$name.zip" ;;
  esac
  # Modes are set here, not taken from wherever the files came from: only the programs run.
  find "$stage" -type d -exec chmod 755 {} +
  find "$stage" -type f -exec chmod 644 {} +
  chmod 755 "$bin"/Parkway*
  [[ -f "$stage/install-desktop-entry.sh" ]] && chmod 755 "$stage/install-desktop-entry.sh"
  python3 "$root/tools/pack_release.py" "$stage" "$archive" "$epoch"
  echo "release: wrote $archive ($(du -h "$archive" | cut -f1))"
done

shopt -s nullglob
cd "$out"
sha256sum parkway-"$version"-*.tar.gz parkway-"$version"-*.zip >SHA256SUMS
cat SHA256SUMS
