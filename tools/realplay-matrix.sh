#!/usr/bin/env bash
# Plays every level's solution RUNS times by drag and RUNS times by tap in real windows, JOBS at a
# time, each on its own virtual display, and prints a table of wins.
#   tools/realplay-matrix.sh [RUNS=20] [JOBS=6] [OUT=/tmp/ropefall-realplay] [LEVEL]   (LEVEL: only that one, e.g. 09)
# The moves come from `Ropefall solve --moves`; the build is copied first so rebuilding meanwhile is safe.
set -u
runs=${1:-20}; jobs=${2:-6}; out=${3:-/tmp/ropefall-realplay}; only=${4:-}
here=$(cd "$(dirname "$0")/.." && pwd)
rm -rf "$out"; mkdir -p "$out/build"
cp -r "$here/src/App/bin/Debug/net10.0/." "$out/build/"
dotnet "$out/build/Ropefall.dll" solve $only --moves 2>/dev/null | grep '^level ' > "$out/moves.txt"
tasks=()
for level in $(cut -d' ' -f2 "$out/moves.txt" | sort -u); do
  moves=$(grep "^level $level " "$out/moves.txt" | sed -E 's/.*drag ([0-9]+,[0-9]+) -> ([0-9]+,[0-9]+)/\1 \2/' | paste -sd'|')
  for mode in drag tap; do
    for run in $(seq 1 "$runs"); do tasks+=("$level $mode $run $moves"); done
  done
done
play() {
  read -r level mode run moves <<< "$1"
  IFS='|' read -ra pairs <<< "$moves"
  # One display number per job slot: several `xvfb-run -a` started at once can pick the same one.
  r=$(ROPEFALL_DLL="$2/build/Ropefall.dll" xvfb-run -n $((470 + SLOT)) -s "-screen 0 720x1280x24" "$3/tools/realplay.sh" "$((10#$level))" "$mode" "$2/$level-$mode-$run" "${pairs[@]}" 2>/dev/null | tail -1)
  echo "$level $mode $run $r" >> "$2/results.txt"
}
export -f play
printf '%s\n' "${tasks[@]}" | xargs -P "$jobs" --process-slot-var=SLOT -I{} bash -c 'play "$@"' _ {} "$out" "$here"
echo "| level | drag won | tap won | not won |"
echo "|---|---|---|---|"
for level in $(cut -d' ' -f1 "$out/results.txt" | sort -u); do
  d=$(grep -c "^$level drag .* won$" "$out/results.txt"); t=$(grep -c "^$level tap .* won$" "$out/results.txt")
  other=$(grep "^$level " "$out/results.txt" | grep -v ' won$' | awk '{print $2" "$4}' | sort | uniq -c | awk '{print $2" "$3" ×"$1}' | paste -sd', ')
  echo "| $level | $d of $runs | $t of $runs | ${other:-none} |"
done
