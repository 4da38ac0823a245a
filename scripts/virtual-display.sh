# Sourced by the scripts that open game windows: unless DISPLAY is set, starts a virtual display of
# their own and exports DISPLAY. Xvfb picks a free display number itself and writes it back, so runs
# started at the same moment never race for one. It never resets: a reset, when its last client
# leaves, refuses the next window that opens. VIRTUAL_DISPLAY_PID is the server to stop (empty if none).
VIRTUAL_DISPLAY_PID=
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  display_file=$(mktemp)
  Xvfb -displayfd 3 -noreset -screen 0 1600x1000x24 -nolisten tcp 3>"$display_file" >/dev/null 2>&1 &
  VIRTUAL_DISPLAY_PID=$!
  for _ in $(seq 100); do [ -s "$display_file" ] && break; sleep 0.1; done
  if [ -s "$display_file" ]; then
    export DISPLAY=":$(head -n1 "$display_file")"
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${DISPLAY#:}" ] && break; sleep 0.1; done
  else
    echo "Xvfb did not start: what needs a window will say so" >&2
  fi
  rm -f "$display_file"
fi
