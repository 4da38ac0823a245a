#!/usr/bin/env bash
# Runs the whole test suite (--fast: all but the slow tests). Window, input and sound tests need an
# X server, xdotool and a PulseAudio null sink; this brings them up when they are missing.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v Xvfb >/dev/null || need+=(xvfb)
command -v xdotool >/dev/null || need+=(xdotool)
command -v pulseaudio >/dev/null || need+=(pulseaudio)
command -v parec >/dev/null || need+=(pulseaudio-utils)
command -v sox >/dev/null || need+=(sox)
# The window needs an OpenGL driver (software is fine) and the text a scalable font.
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libgl1-mesa-dri)
ls /usr/share/fonts/truetype/dejavu/DejaVuSans*.ttf >/dev/null 2>&1 || need+=(fonts-dejavu-core)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null; } \
      || echo "could not install ${need[*]}: the tests that need them will say so and skip" >&2
  elif command -v sudo >/dev/null; then
    { sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null; } \
      || echo "could not install ${need[*]}: the tests that need them will say so and skip" >&2
  else
    echo "missing ${need[*]}: window tests will be skipped" >&2
  fi
fi

# A virtual display for the window tests.
source scripts/virtual-display.sh
trap '[ -z "$VIRTUAL_DISPLAY_PID" ] || kill "$VIRTUAL_DISPLAY_PID" 2>/dev/null || true' EXIT

# A null sound sink that the sound test records from.
if command -v pulseaudio >/dev/null; then
  if ! pactl info >/dev/null 2>&1; then
    pulseaudio -D --exit-idle-time=-1 -n --system=false \
      --load="module-null-sink sink_name=vsink" --load=module-native-protocol-unix >/dev/null 2>&1 || true
    for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  fi
  pactl set-default-sink vsink >/dev/null 2>&1 || true
fi

# --fast leaves out the tests marked slow ([Trait("Category", "Slow")]: the campaign's solver runs,
# the long fuzz, the sound device, the longest window session), for the inner loop; any --filter
# given is kept and narrowed.
args=()
fast=0
filter=""
while [ $# -gt 0 ]; do
  case "$1" in
    --fast) fast=1 ;;
    --filter) filter="$2"; shift ;;
    --filter=*) filter="${1#--filter=}" ;;
    *) args+=("$1") ;;
  esac
  shift
done
if [ "$fast" = 1 ]; then filter="${filter:+($filter)&}Category!=Slow"; fi
if [ -n "$filter" ]; then args+=(--filter "$filter"); fi

dotnet test Vantage.sln -c Release ${args[@]+"${args[@]}"}
