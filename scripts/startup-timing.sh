#!/usr/bin/env bash
# Start-up and first-input timings of the built game, each round a fresh process in a window on a
# virtual display: launch to first frame (from just before the program starts), the start-up marks,
# and the update time of each step that carries one of the script's inputs (the first tap, camera
# switch and turn). Several programs are measured in alternating rounds, so they share the machine's
# ups and downs. A program is a built vantage.dll (run with dotnet) or a package's own executable.
#   bash scripts/startup-timing.sh [ROUNDS] [PROGRAM ...]
#   LEVEL=N or LEVEL=NAME and SCRIPT=FILE choose the level and the inputs (straight-1, where every
#   input of startup-timing.script does something, and that script). The game plays with sound, as a
#   player's does, into a sound server of the script's own (AUDIO=off: silent).
# A round whose script names an object that is not there or not on screen, or whose tap hits
# nothing, stops the run with an error: such a tap would time nothing.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-9}
shift || true
programs=("$@")
[ ${#programs[@]} -gt 0 ] || programs=(src/Vantage.Desktop/bin/Release/net10.0/vantage.dll)
level=${LEVEL:-straight-1}
script=${SCRIPT:-scripts/startup-timing.script}
# A level by name is found in the level order, so a reordering cannot move the timings elsewhere.
if ! [[ $level =~ ^[0-9]+$ ]]; then
  n=$(grep -o '"[^"]*\.json"' content/order.json | grep -n "/$level\.json\"" | cut -d: -f1)
  [ -n "$n" ] || { echo "startup-timing: no level '$level' in content/order.json" >&2; exit 2; }
  level=$((n - 1))
fi

# A display of its own, even when one is set: every round opens a fresh window on it.
unset DISPLAY
source scripts/virtual-display.sh
out=$(mktemp -d)
pulse_pid=
trap '[ -z "$VIRTUAL_DISPLAY_PID" ] || kill "$VIRTUAL_DISPLAY_PID" 2>/dev/null || true; [ -z "$pulse_pid" ] || kill "$pulse_pid" 2>/dev/null || true; rm -rf "$out"' EXIT
[ -n "${DISPLAY:-}" ] || { echo "no virtual display (is Xvfb installed?)" >&2; exit 2; }

# Making and starting the sounds is part of a player's start: a null sink of the script's own takes
# them, so no shared sound server (nor a test recording it) hears the rounds.
audio=off
if [ "${AUDIO:-on}" != off ] && command -v pulseaudio >/dev/null; then
  mkdir -p "$out/pulse"
  PULSE_RUNTIME_PATH=$out/pulse PULSE_STATE_PATH=$out/pulse pulseaudio -D -n --exit-idle-time=-1 --system=false \
    --load="module-null-sink sink_name=timing" --load="module-native-protocol-unix socket=$out/pulse/native" >/dev/null 2>&1 || true
  for _ in $(seq 50); do [ -s "$out/pulse/pid" ] && [ -S "$out/pulse/native" ] && break; sleep 0.1; done
  if [ -S "$out/pulse/native" ]; then
    pulse_pid=$(cat "$out/pulse/pid")
    export PULSE_SERVER=unix:$out/pulse/native
    audio=on
  fi
fi
echo "level $level, sound $audio"

for r in $(seq "$rounds"); do
  for p in $(seq 0 $((${#programs[@]} - 1))); do
    program=${programs[$p]}
    run=(dotnet "$program")
    [[ $program == *.dll ]] || run=("$program")
    start=$(date +%s%3N)
    VANTAGE_AUDIO=$audio VANTAGE_TIMING=1 VANTAGE_TIMING_SCRIPT="$script" \
      "${run[@]}" play --fresh --level "$level" > "$out/run" 2>&1 || true
    first=$(sed -n 's/^timing: first frame at unix \([0-9]*\) ms$/\1/p' "$out/run")
    if [ -z "$first" ]; then
      echo "startup-timing: $program drew no frame:" >&2
      cat "$out/run" >&2
      exit 1
    fi
    if grep -qE '^timing: (script problem|tap at .* hit nothing$)' "$out/run"; then
      echo "startup-timing: round $r of $program, level $level: the script's input did not land" >&2
      grep -E '^timing: (script problem|tap at )' "$out/run" >&2
      exit 1
    fi
    marks=$(sed -n 's/^timing: \(window open\|level loaded\|warmed\|warm-up took\|first frame\) \([0-9.]*\) ms$/\1=\2/p' "$out/run" | tr ' ' '_' | tr '\n' ' ')
    updates=$(sed -n 's/^timing: update \([0-9.]*\) ms (\(.*\)) at .*/\2=\1/p' "$out/run" | tr ' ' '_' | tr '\n' ' ')
    echo "round $r $program: launch-to-first-frame=$((first - start)) $marks| $updates" | tee -a "$out/p$p"
  done
done

for p in $(seq 0 $((${#programs[@]} - 1))); do
  echo "== ${programs[$p]}"
  python3 - "$out/p$p" <<'PY'
import sys, statistics, re
rows = [l.split('|') for l in open(sys.argv[1])]
med = statistics.median
marks = {}
for a, _ in rows:
    for m in re.finditer(r'([\w-]+)=([\d.]+)', a): marks.setdefault(m.group(1), []).append(float(m.group(2)))
for k, v in marks.items(): print(f"median {k.replace('_', ' ')}: {med(v):.1f} ms" + ("" if k.startswith(("launch", "warm-up")) else " after entry"))
# The n-th input step of each round, by position (the script is the same every round).
per = [b.split() for _, b in rows]
for i in range(max(len(x) for x in per)):
    vals = [float(x[i].split('=')[1]) for x in per if len(x) > i]
    kind = per[0][i].split('=')[0].replace('_', ' ') if len(per[0]) > i else '?'
    print(f"median update of input step {i + 1} ({kind}): {med(vals):.2f} ms (max {max(vals):.2f})")
PY
done
