#!/usr/bin/env bash
# Makes the builds of GloopWorks to give away: one archive for each platform, self-contained (no .NET needed on
# the player's machine), compiled ahead of time (ReadyToRun) for its own processor and system.
#
#   packaging/release.sh [--out DIR] [RID ...]
#
# RIDs: linux-x64 linux-arm64 win-x64 osx-arm64 osx-x64 (all five when none is named). DIR defaults to dist/.
#   gloopworks-VERSION-linux-x64.tar.gz   gloopworks/ with the program, install.sh and the desktop entry
#   gloopworks-VERSION-win-x64.zip        GloopWorks/ with GloopWorks.Desktop.exe, a windowed program with its icon
#   gloopworks-VERSION-osx-arm64.zip      GloopWorks.app, an application bundle (not signed: see the README)
# The builds run side by side, each with its own intermediate folder, so the checkout's bin/ and obj/ are left alone.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

out=dist
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=${2:?--out needs a folder}; shift 2 ;;
    linux-x64|linux-arm64|win-x64|osx-arm64|osx-x64) rids+=("$1"); shift ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "release.sh: unknown target '$1' (linux-x64 linux-arm64 win-x64 osx-arm64 osx-x64)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 linux-arm64 win-x64 osx-arm64 osx-x64)
for tool in dotnet python3 tar; do
  command -v "$tool" >/dev/null || { echo "release.sh: needs $tool" >&2; exit 1; }
done

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Desktop/Desktop.csproj | head -1)
[ -n "$version" ] || { echo "release.sh: no <Version> in src/Desktop/Desktop.csproj" >&2; exit 1; }
mkdir -p "$out"
out=$(cd "$out" && pwd)
work="$out/.work"
rm -rf "$work"
mkdir -p "$work"

# A zip that keeps each file's Unix mode (the executables stay executable when unpacked on macOS or Linux).
zip_folder() { # ZIP PARENT NAME
  python3 - "$@" <<'PY'
import os, sys, zipfile
archive, parent, name = sys.argv[1:]
with zipfile.ZipFile(archive + ".part", "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, dirs, files in os.walk(os.path.join(parent, name)):
        dirs.sort()
        for entry in [folder] + [os.path.join(folder, f) for f in sorted(files)]:
            z.write(entry, os.path.relpath(entry, parent))
os.replace(archive + ".part", archive)
PY
}

build() { # RID
  local rid=$1 base="gloopworks-$version-$1" stage="$work/$1/stage" publish="$work/$1/publish"
  dotnet publish src/Desktop -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
    --artifacts-path "$work/$rid/artifacts" -o "$publish" -nologo -v:q -clp:ErrorsOnly
  mkdir -p "$stage"
  case "$rid" in
    linux-*)
      mv "$publish" "$stage/gloopworks"
      tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$out/$base.tar.gz.part" gloopworks
      mv "$out/$base.tar.gz.part" "$out/$base.tar.gz"
      echo "$out/$base.tar.gz" ;;
    win-*)
      mv "$publish" "$stage/GloopWorks"
      zip_folder "$out/$base.zip" "$stage" GloopWorks
      echo "$out/$base.zip" ;;
    osx-*)
      local contents="$stage/GloopWorks.app/Contents"
      mkdir -p "$contents/Resources"
      mv "$publish/assets" "$contents/Resources/assets"
      mv "$publish" "$contents/MacOS"
      cp packaging/icons/gloopworks.icns "$contents/Resources/"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist.in > "$contents/Info.plist"
      printf 'APPL????' > "$contents/PkgInfo"
      chmod 755 "$contents/MacOS/GloopWorks.Desktop"
      zip_folder "$out/$base.zip" "$stage" GloopWorks.app
      echo "$out/$base.zip" ;;
  esac
}

pids=()
for rid in "${rids[@]}"; do
  build "$rid" > "$work/$rid.log" 2>&1 &
  pids+=($!)
done
failed=0
for i in "${!rids[@]}"; do
  if ! wait "${pids[$i]}"; then
    echo "release.sh: ${rids[$i]} failed:" >&2
    cat "$work/${rids[$i]}.log" >&2
    failed=1
  fi
done
[ $failed = 0 ] || exit 1
for rid in "${rids[@]}"; do
  file=$(tail -1 "$work/$rid.log")
  printf '%-12s %6s MB  %s\n' "$rid" "$(( $(stat -c %s "$file") / 1048576 ))" "${file#"$root"/}"
done
rm -rf "$work"
