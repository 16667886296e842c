#!/usr/bin/env bash
# Start-up of the game beside the start-up of an almost empty window of the same stack (bench/EmptyWindow: a
# MonoGame DesktopGL window drawing one line of Chinese with FontStashSharp and an 11 x 11 board of rectangles).
# Both are built in Release and run as whole processes under Xvfb with Mesa, to their first drawn frame, in turn,
# RUNS times each; the medians of wall time and peak memory (/usr/bin/time -v) and their ratios are printed.
# Then the replay of the classic winning route, as a whole tool process, against its length of play.
#
#   bench/startup.sh [--runs N] [--display :N] [--window WxH] [--no-build] [--no-replay]
#
# The cases:
#   title, warm      the title screen, in a data folder the game has started in before
#   floor 1, warm    the play scene on floor 1 in a data folder the game has started in before (a new game each
#                    time: a start that ends after its first frame has saved nothing to go on with)
#   floor 1, new     the play scene on floor 1 of a new game, in a data folder made afresh for every run
# Every case shares one render cache for the sounds (ASCENT_CACHE_DIR, filled by one run first), as every data
# folder of a machine does; a new data folder therefore starts warm. Nothing here touches your own saves or cache.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)

runs=7
display=""
window=540x960
build=1
replay=1
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --display) display=$2; shift 2 ;;
    --window) window=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    --no-replay) replay=0; shift ;;
    -h|--help) sed -n '2,16p' "$0"; exit 0 ;;
    *) echo "startup.sh: unknown argument '$1' (try --help)" >&2; exit 2 ;;
  esac
done
[ -x /usr/bin/time ] || { echo "startup.sh: needs /usr/bin/time (Debian package time)" >&2; exit 2; }

if [ "$build" = 1 ]; then
  echo "building in Release ..."
  dotnet build src/Ascent.Desktop -c Release -nologo -v q >/dev/null
  dotnet build bench/EmptyWindow -c Release -nologo -v q >/dev/null
  [ "$replay" = 1 ] && dotnet build tools/Ascent.Tools -c Release -nologo -v q >/dev/null
fi
out() { # the build output folder of a project, in-tree or under ASCENT_ARTIFACTS
  local name=$1 project=$2
  if [ -n "${ASCENT_ARTIFACTS:-}" ]; then
    # Precompiled builds carry their runtime in the folder's name.
    for d in "$ASCENT_ARTIFACTS/bin/$name/release_linux-x64" "$ASCENT_ARTIFACTS/bin/$name/release"; do [ -d "$d" ] && { echo "$d"; return; }; done
  fi
  echo "$repo/$project/bin/Release/net10.0"
}
game="$(out Ascent.Desktop src/Ascent.Desktop)/Ascent.Desktop"
probe="$(out EmptyWindow bench/EmptyWindow)/EmptyWindow"
tools="$(out Ascent.Tools tools/Ascent.Tools)/Ascent.Tools"
for f in "$game" "$probe"; do [ -x "$f" ] || { echo "startup.sh: $f is not built (leave out --no-build)" >&2; exit 2; }; done

work=$(mktemp -d)
xvfb_pid=""
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# A display: the one asked for, else the current one, else an Xvfb of our own.
if [ -n "$display" ]; then
  export DISPLAY=$display
  if ! xdpyinfo >/dev/null 2>&1; then
    command -v Xvfb >/dev/null || { echo "startup.sh: no Xvfb (apt-get install xvfb)" >&2; exit 2; }
    Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 50); do xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done
  fi
elif [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null || { echo "startup.sh: no display and no Xvfb (apt-get install xvfb)" >&2; exit 2; }
  for n in $(seq 230 239); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    export DISPLAY=":$n"
    break
  done
fi
xdpyinfo >/dev/null 2>&1 || { echo "startup.sh: cannot reach the display $DISPLAY" >&2; exit 2; }

# No sound device: OpenAL runs silently, the same for every run.
export ALSOFT_DRIVERS=null
export ASCENT_CACHE_DIR="$work/cache"
unset ASCENT_DATA_DIR ASCENT_LOG_LEVEL
font="$repo/content/Fonts/ascent-ui.ttf"

# Prints "milliseconds kilobytes" for one run of a command; its own output goes to a log.
measure() {
  local log="$work/last.log" start end
  start=$(date +%s%N)
  /usr/bin/time -f "%M" -o "$work/time.txt" "$@" >"$log" 2>&1 || { echo "startup.sh: failed: $*" >&2; tail -5 "$log" >&2; exit 1; }
  end=$(date +%s%N)
  echo "$(( (end - start) / 1000 )) $(tail -1 "$work/time.txt")"
}

# One run of each case before measuring: fills the shared sound cache and the warm data folders.
"$game" --data-dir "$work/title" --frames 1 --window "$window" >/dev/null 2>&1
"$game" --data-dir "$work/floor" --scene MainScene --frames 1 --window "$window" >/dev/null 2>&1
"$probe" --frames 1 --window "$window" --font "$font" >/dev/null 2>&1

cases=(probe title floor new)
declare -A label=([probe]="empty window" [title]="title, warm" [floor]="floor 1, warm" [new]="floor 1, new data folder")
for c in "${cases[@]}"; do : >"$work/$c.txt"; done
echo "measuring $runs runs of each, in turn, window $window on $DISPLAY ..."
for i in $(seq "$runs"); do
  measure "$probe" --frames 1 --window "$window" --font "$font" >>"$work/probe.txt"
  measure "$game" --data-dir "$work/title" --frames 1 --window "$window" >>"$work/title.txt"
  measure "$game" --data-dir "$work/floor" --scene MainScene --frames 1 --window "$window" >>"$work/floor.txt"
  measure "$game" --data-dir "$work/new-$i" --scene MainScene --frames 1 --window "$window" >>"$work/new.txt"
done

median() { # column $2 of file $1
  sort -n -k"$2" "$1" | awk -v k="$2" '{v[NR]=$k} END {print (NR % 2) ? v[(NR+1)/2] : (v[NR/2] + v[NR/2+1]) / 2}'
}
pw=$(median "$work/probe.txt" 1); pm=$(median "$work/probe.txt" 2)
printf '\n%-26s %10s %10s %8s %8s\n' "run (first frame)" "wall ms" "peak MiB" "wall x" "memory x"
for c in "${cases[@]}"; do
  w=$(median "$work/$c.txt" 1); m=$(median "$work/$c.txt" 2)
  awk -v l="${label[$c]}" -v w="$w" -v m="$m" -v pw="$pw" -v pm="$pm" \
    'BEGIN {printf "%-26s %10.0f %10.0f %8.2f %8.2f\n", l, w / 1000, m / 1024, w / pw, m / pm}'
done
echo "targets: at most 1.10 x the empty window's wall time and 1.20 x its peak memory"

if [ "$replay" = 1 ]; then
  [ -x "$tools" ] || { echo "startup.sh: $tools is not built" >&2; exit 2; }
  route="$repo/docs/routes/classic-win.txt"
  frames=$(grep -oE '[0-9]+ frames' "$route" | head -1 | grep -oE '[0-9]+')
  : >"$work/replay.txt"
  reps=$(( runs < 3 ? runs : 3 ))
  for i in $(seq "$reps"); do measure "$tools" replay "$route" --quiet >>"$work/replay.txt"; done
  w=$(median "$work/replay.txt" 1); m=$(median "$work/replay.txt" 2)
  awk -v w="$w" -v m="$m" -v f="$frames" -v r="$reps" \
    'BEGIN {printf "\nreplay of docs/routes/classic-win.txt (%d frames, %.0f s of play), whole tool process, median of %d: %.2f s, %.0f MiB: %.0f x real time (target 2000 x)\n", f, f / 60, r, w / 1e6, m / 1024, f / 60 / (w / 1e6)}'
fi
