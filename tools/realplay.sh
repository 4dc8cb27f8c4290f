#!/usr/bin/env bash
# Plays one level's solution in a real window with real pointer events, the way a person does.
# Run under its own virtual display:  xvfb-run -a -s "-screen 0 720x1280x24" tools/realplay.sh LEVEL MODE OUT "x1,y1 x2,y2" ...
#   LEVEL  level number (1 = first);  MODE  drag | tap | click (a tap whose press and release come at once)
#   OUT    folder for the data dir, the game's log and a screenshot;  then one "from to" pair per move,
#          in window pixels from the top-left (as `--solve --moves` prints them).
# ROPEFALL_DLL picks the build to run (default: the Debug build of src/App).
# Prints "won", "lost", "stuck" or "out-of-moves" (or "unfinished") and exits 0 only on a win. Needs xdotool and imagemagick.
set -u
level=$1; mode=$2; out=$3; shift 3
dll="${ROPEFALL_DLL:-$(dirname "$0")/../src/App/bin/Debug/net10.0/Ropefall.dll}"
mkdir -p "$out"; rm -rf "$out/data"
controls=drag; [ "$mode" != drag ] && controls=tap
dotnet "$dll" --data-dir "$out/data" --level "$level" --controls "$controls" > "$out/log.txt" 2>&1 &
game=$!
trap 'kill $game 2>/dev/null' EXIT
press() { xdotool mousemove "$1" "$2" mousedown 1; sleep "${3:-0.12}"; xdotool mouseup 1; }
green() { import -window root -crop "1x1+$1+$2" -depth 8 txt:- 2>/dev/null | tail -1 |
  sed -E 's/.*\(([0-9.]+),([0-9.]+),([0-9.]+).*/\1 \2 \3/' | awk '{ exit !($2 > 150 && $1 < 130 && $3 < 140) }'; }
# The screens are followed through the game's log ("Game state: …") and the consent dialog by its colour.
started=no
for _ in $(seq 1 600); do
  if grep -q "Game state: Gameplay" "$out/log.txt"; then started=yes; break; fi
  if green 503 980; then press 217 980      # the consent dialog: Reject
  elif grep -q "Game state: Menu" "$out/log.txt"; then press 360 1060   # the menu: PLAY
  fi
  sleep 0.5
done
[ $started = yes ] || { echo unfinished; exit 1; }
sleep 1.5
for move in "$@"; do
  from=${move% *}; to=${move#* }
  fx=${from%,*}; fy=${from#*,}; tx=${to%,*}; ty=${to#*,}
  case $mode in
    drag)  # press, ~1 s of small steps, a short hold, release
      xdotool mousemove "$fx" "$fy" mousedown 1; sleep 0.1
      for i in $(seq 1 25); do xdotool mousemove $((fx + (tx - fx) * i / 25)) $((fy + (ty - fy) * i / 25)); sleep 0.04; done
      sleep 0.25; xdotool mouseup 1 ;;
    tap)   press "$fx" "$fy"; sleep 0.4; press "$tx" "$ty" ;;
    click) xdotool mousemove "$fx" "$fy" click 1; sleep 0.4; xdotool mousemove "$tx" "$ty" click 1 ;;
  esac
  sleep 2.5
done
result=unfinished
for _ in $(seq 1 100); do
  if grep -q "Game Complete" "$out/log.txt"; then result=won; break; fi
  if grep -q "Ball lost" "$out/log.txt"; then result=lost; break; fi
  if grep -q "Level stuck" "$out/log.txt"; then result=stuck; break; fi
  if grep -q "Level out of moves" "$out/log.txt"; then result=out-of-moves; break; fi
  sleep 0.25
done
sleep 1
import -window root "$out/end.png" 2>/dev/null
echo "$result"
[ "$result" = won ]
