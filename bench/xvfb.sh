# Sourced by the window benchmarks: when DISPLAY is unset and Xvfb is installed, starts an Xvfb on the first free
# display from $1 (default 90) and exports DISPLAY; its process id is left in xvfb_pid for the caller's cleanup.
start_xvfb() {
  local first="${1:-90}" n
  [ -n "${DISPLAY:-}" ] && return 0
  command -v Xvfb >/dev/null 2>&1 || return 0
  for n in $(seq "$first" $((first + 49))); do
    [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
    Xvfb ":$n" -screen 0 1024x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.05; done
    if [ -e "/tmp/.X11-unix/X$n" ]; then export DISPLAY=":$n"; return 0; fi
    kill "$xvfb_pid" 2>/dev/null || true; xvfb_pid=
  done
}
