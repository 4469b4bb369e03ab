#!/usr/bin/env bash
# Processor use of the game in one window, side by side in one run: focused, out of focus (the focus given
# to the root window) and hidden (unmapped), each for a stretch of SECONDS, in the levels given.
#   bench/paused.sh [SECONDS] [LEVELS]      (after: dotnet build -c Release GloopWorks.slnx)
# SECONDS defaults to 10, LEVELS to "0 7". SCREEN (default 1280x720) is the virtual screen's size.
set -u
cd "$(dirname "$0")/.."
seconds=${1:-10}
levels=${2:-"0 7"}
screen=${SCREEN:-1280x720}
game=$(ls src/Desktop/bin/Release/*/GloopWorks.Desktop 2>/dev/null | head -n1)
[ -x "$game" ] || { echo "build first: dotnet build -c Release GloopWorks.slnx"; exit 1; }
command -v xdotool > /dev/null || { echo "needs xdotool"; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export XDG_CACHE_HOME=$work/cache XDG_CONFIG_HOME=$work/config ALSOFT_DRIVERS=null GAME=$game SECONDS_EACH=$seconds

# Processor seconds (user + system) of a process so far, from /proc.
cat > "$work/measure.sh" <<'EOF'
cpu() { awk -v hz="$(getconf CLK_TCK)" '{ print ($14 + $15) / hz }' "/proc/$1/stat"; }
stretch() {
  local a b; a=$(cpu "$game"); sleep "$SECONDS_EACH"; b=$(cpu "$game")
  awk -v a="$a" -v b="$b" -v s="$SECONDS_EACH" -v what="$1" 'BEGIN { printf "  %-14s %6.3f cores\n", what, (b - a) / s }'
}
"$GAME" --windowed --no-ads --seed 3 --level "$LEVEL" 2> "$LOG" &
game=$!
sleep 6
win=$(xdotool search --pid "$game" | head -1)
root=$(xdotool search --maxdepth 0 --name '' 2>/dev/null | head -1)
xdotool windowfocus "$win"; sleep 1
stretch focused
xdotool windowfocus "${root:-$(xwininfo -root | awk '/Window id/ { print $4 }')}"; sleep 1
stretch "out of focus"
xdotool windowunmap "$win"; sleep 1
stretch hidden
xdotool windowmap "$win"; sleep 0.5; xdotool windowfocus "$win"; sleep 1
stretch "focused again"
kill "$game"; wait "$game" 2> /dev/null
EOF

for level in $levels; do
  echo "level $level on a ${screen} screen:"
  LEVEL=$level LOG=$work/log timeout $((seconds * 6 + 60)) xvfb-run -a -s "-screen 0 ${screen}x24" bash "$work/measure.sh"
  grep -E "lost focus|focused, running" "$work/log" | sed 's/^/    /' | sort | uniq -c | sed 's/^/  /'
done
