# Sourced by test.sh: a virtual display and a PulseAudio null sink for the window and device tests.
# Both always export their variable (KEYFALL_TEST_DISPLAY, KEYFALL_TEST_SINK) so those tests run under test.sh;
# when something could not be started, KEYFALL_TEST_DISPLAY_ERROR / KEYFALL_TEST_SINK_ERROR say what, and the
# tests fail with that message instead of skipping.
start_test_display() {
  if [ -z "${DISPLAY:-}" ] || [ -n "${CI:-}" ]; then
    local n=97
    while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
    if command -v Xvfb >/dev/null; then
      # -s 0: the screen never blanks by itself (a blank screen counts as locked and pauses the game).
      Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp -noreset -s 0 >/tmp/keyfall-xvfb.log 2>&1 &
      KEYFALL_XVFB_PID=$!
      # Tests that move the focus or turn the screen saver on do so only on a display of their own.
      export KEYFALL_TEST_DISPLAY_OWNED=1
      for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
      [ -e "/tmp/.X11-unix/X$n" ] || export KEYFALL_TEST_DISPLAY_ERROR="Xvfb :$n did not start; see /tmp/keyfall-xvfb.log"
    else
      export KEYFALL_TEST_DISPLAY_ERROR="Xvfb is not installed (package xvfb)"
    fi
    export DISPLAY=":$n"
  fi
  export KEYFALL_TEST_DISPLAY="$DISPLAY"
}

start_test_audio() {
  export KEYFALL_TEST_SINK=keyfall_test
  if ! command -v pulseaudio >/dev/null || ! command -v pactl >/dev/null || ! command -v parec >/dev/null; then
    export KEYFALL_TEST_SINK_ERROR="PulseAudio is not installed (packages pulseaudio, pulseaudio-utils)"
    return 0
  fi
  if ! pactl info >/dev/null 2>&1; then
    pulseaudio -D --exit-idle-time=-1 --disallow-exit >/tmp/keyfall-pulse.log 2>&1
    for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  fi
  if ! pactl info >/dev/null 2>&1; then
    export KEYFALL_TEST_SINK_ERROR="the PulseAudio server did not start; see /tmp/keyfall-pulse.log"
    return 0
  fi
  pactl list short sinks 2>/dev/null | grep -q keyfall_test || \
    pactl load-module module-null-sink sink_name=keyfall_test rate=48000 format=float32le channels=2 >/dev/null 2>&1
  pactl list short sinks 2>/dev/null | grep -q keyfall_test || {
    export KEYFALL_TEST_SINK_ERROR="the null sink keyfall_test could not be loaded"
    return 0
  }
  pactl set-default-sink keyfall_test >/dev/null 2>&1
  pactl unload-module module-suspend-on-idle >/dev/null 2>&1 || true
}

stop_test_env() {
  [ -n "${KEYFALL_XVFB_PID:-}" ] && kill "$KEYFALL_XVFB_PID" 2>/dev/null
  return 0
}
