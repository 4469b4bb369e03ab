#!/usr/bin/env bash
# Time to the first presented frame: the game's main menu against an empty MonoGame window, side by
# side in one run, warm (atlas cached) and cold (cache emptied before each game start).
#   bench/startup.sh [RUNS]      (after: dotnet build -c Release)
# Each program prints "first-frame-ms N", measured from its own process start. A published build in
# dist/gloopworks (see the README) is measured too, on later warm starts.
set -u
cd "$(dirname "$0")/.."
runs=${1:-7}
game=$(ls src/Desktop/bin/Release/*/GloopWorks.Desktop 2>/dev/null | head -n1)
empty=$(ls bench/EmptyWindow/bin/Release/*/EmptyWindow 2>/dev/null | head -n1)
[ -x "$game" ] && [ -x "$empty" ] || { echo "build first: dotnet build -c Release GloopWorks.slnx"; exit 1; }
cache=$(mktemp -d)
export XDG_CACHE_HOME=$cache XDG_CONFIG_HOME=$cache/config ALSOFT_DRIVERS=null

first_frame() { timeout 60 xvfb-run -a -s "-screen 0 1920x1080x24" "$@" 2>/dev/null | sed -n 's/^first-frame-ms //p' | head -n1; }
median() { sort -n | awk '{a[NR]=$1} END {if (NR==0) print "n/a"; else if (NR%2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2}'; }

published=dist/gloopworks/GloopWorks.Desktop
: > "$cache/empty" ; : > "$cache/warm" ; : > "$cache/cold" ; : > "$cache/again" ; : > "$cache/published"
for i in $(seq "$runs"); do
  first_frame "$empty" >> "$cache/empty"
  rm -rf "$cache/gloopworks"
  first_frame "$game" --windowed --no-ads --print-first-frame >> "$cache/cold"    # rasterizes and caches the atlas
  first_frame "$game" --windowed --no-ads --print-first-frame >> "$cache/warm"    # atlas from the cache; records the JIT profile
  first_frame "$game" --windowed --no-ads --print-first-frame >> "$cache/again"   # a later start: the profile is replayed too
  if [ -x "$published" ]; then
    first_frame "$published" --windowed --no-ads --print-first-frame > /dev/null   # its own JIT record
    first_frame "$published" --windowed --no-ads --print-first-frame >> "$cache/published"
  fi
done
e=$(median < "$cache/empty"); w=$(median < "$cache/warm"); c=$(median < "$cache/cold"); a=$(median < "$cache/again")
echo "runs: $runs (medians, ms from process start to the first presented frame)"
echo "empty MonoGame window: $e   [$(tr '\n' ' ' < "$cache/empty")]"
echo "game main menu, warm:  $w   [$(tr '\n' ' ' < "$cache/warm")]"
echo "game main menu, later: $a   [$(tr '\n' ' ' < "$cache/again")]"
echo "game main menu, cold:  $c   [$(tr '\n' ' ' < "$cache/cold")]"
if [ -x "$published" ]; then
  p=$(median < "$cache/published")
  echo "published build, later: $p   [$(tr '\n' ' ' < "$cache/published")]"
  awk -v e="$e" -v p="$p" 'BEGIN { if (e > 0) printf "published later / empty: %.2f\n", p / e }'
fi
awk -v e="$e" -v w="$w" -v c="$c" -v a="$a" 'BEGIN { if (e > 0) printf "warm / empty: %.2f   later / empty: %.2f   cold / empty: %.2f\n", w / e, a / e, c / e }'
rm -rf "$cache"
