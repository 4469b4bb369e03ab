#!/usr/bin/env bash
# Peak memory (max resident set) of the whole game process against an empty MonoGame window, side by side
# in one run, on the virtual screen sizes given (the atlas is made at the screen's full-screen scale).
#   bench/memory.sh [RUNS] [LEVELS]      (after: dotnet build -c Release GloopWorks.slnx)
# RUNS defaults to 3 (the median is shown), LEVELS to "0 6": each level is drawn once (first frame) and
# also left running a few seconds. Sizes come from SCREENS (default "1280x720 1920x1080").
# The atlas cache is warmed first, so this measures a warm start, the usual case. A row for the empty window
# drawing one sprite shows how much of the budget the renderer's first shader takes before the game has any.
set -u
cd "$(dirname "$0")/.."
runs=${1:-3}
levels=${2:-"0 6"}
screens=${SCREENS:-"1280x720 1920x1080"}
game=$(ls src/Desktop/bin/Release/*/GloopWorks.Desktop 2>/dev/null | head -n1)
empty=$(ls bench/EmptyWindow/bin/Release/*/EmptyWindow 2>/dev/null | head -n1)
[ -x "$game" ] && [ -x "$empty" ] || { echo "build first: dotnet build -c Release GloopWorks.slnx"; exit 1; }
command -v /usr/bin/time > /dev/null || { echo "needs GNU time at /usr/bin/time"; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export XDG_CACHE_HOME=$work/cache XDG_CONFIG_HOME=$work/config ALSOFT_DRIVERS=null

# Peak RSS in KiB of one run of the given program on the given screen.
peak() {
  local screen=$1; shift
  timeout 90 xvfb-run -a -s "-screen 0 ${screen}x24" /usr/bin/time -o "$work/time" -f %M "$@" > /dev/null 2>&1
  tail -n1 "$work/time"
}
median() { sort -n | awk '{a[NR]=$1} END {if (NR==0) print 0; else if (NR%2) print a[(NR+1)/2]; else print int((a[NR/2]+a[NR/2+1])/2)}'; }
mib() { awk -v k="$1" 'BEGIN { printf "%.0f", k / 1024 }'; }

printf "%-10s %-22s %9s %9s %7s\n" screen case "MiB" "empty" "ratio"
for screen in $screens; do
  peak "$screen" "$game" --windowed --no-ads --print-first-frame > /dev/null       # warms the atlas cache for this screen
  e=$(for i in $(seq "$runs"); do peak "$screen" "$empty"; done | median)
  printf "%-10s %-22s %9s\n" "$screen" "empty window" "$(mib "$e")"
  # The same window drawing one sprite: what the renderer's first shader costs any game that draws at all.
  o=$(for i in $(seq "$runs"); do peak "$screen" "$empty" --one-sprite; done | median)
  printf "%-10s %-22s %9s %9s %7s\n" "$screen" "one sprite drawn" "$(mib "$o")" "$(mib "$e")" \
    "$(awk -v g="$o" -v e="$e" 'BEGIN { if (e > 0) printf "%.2f", g / e }')"
  for level in $levels; do
    for mode in first running; do
      # "running" plays 4 s and quits without saving a picture (a screenshot's read-back is not the game's).
      if [ "$mode" = first ]; then args=(--print-first-frame); else args=(--after 4 --screenshot /dev/null); fi
      g=$(for i in $(seq "$runs"); do peak "$screen" "$game" --windowed --no-ads --seed 3 --level "$level" "${args[@]}"; done | median)
      printf "%-10s %-22s %9s %9s %7s\n" "$screen" "level $level, $mode" "$(mib "$g")" "$(mib "$e")" \
        "$(awk -v g="$g" -v e="$e" 'BEGIN { if (e > 0) printf "%.2f", g / e }')"
    done
  done
done
