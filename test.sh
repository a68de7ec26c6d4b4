#!/usr/bin/env bash
# Runs every test of the game. On a fresh machine with the .NET 10 SDK it first installs what the
# window tests need (a virtual X server, Mesa's software OpenGL, fonts, the ALSA library).
# The window tests run on an X server of the run's own, on a display number the server picks itself.
# SKYHAULER_NO_SKIPS=1 (set in CI) fails the run when any test was skipped (no display, no root, ...).
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libglx-mesa0 libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libasound.so.2' || need+=(libasound2)
ldconfig -p 2>/dev/null | grep -q 'libXcursor.so.1' || need+=(libxcursor1 libxrandr2 libxinerama1 libxi6)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "test.sh: installing ${need[*]}"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "test.sh: missing ${need[*]}; install them (sudo apt-get install ${need[*]}) for the window tests" >&2
  fi
fi

export ALSA_CONFIG_PATH="$PWD/asound.conf"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Skyhauler.sln -c Release -nologo -v q
log=$(mktemp)
xvfb_pid='' xvfb_out=''
finish() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null && wait "$xvfb_pid" 2>/dev/null
  rm -f "$log" ${xvfb_out:+"$xvfb_out"}
  return 0
}
trap finish EXIT
if command -v Xvfb >/dev/null 2>&1; then
  # -displayfd: the server takes the first free display number itself and writes it once it is ready, so no
  # other X server starting on the machine can race it for the number. -noreset: a test's game leaving as the
  # last client does not reset the server under the next one.
  xvfb_out=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x720x24 -noreset -nolisten tcp 3>"$xvfb_out" 2>/dev/null &
  xvfb_pid=$!
  for _ in $(seq 100); do
    grep -q '^[0-9][0-9]*$' "$xvfb_out" 2>/dev/null && break
    kill -0 "$xvfb_pid" 2>/dev/null || break
    sleep 0.1
  done
  if grep -q '^[0-9][0-9]*$' "$xvfb_out" 2>/dev/null; then
    export DISPLAY=":$(head -n 1 "$xvfb_out")"
  else
    echo "test.sh: the virtual X server did not start; the window tests are skipped" >&2
    kill "$xvfb_pid" 2>/dev/null; xvfb_pid=''
  fi
fi
status=0
dotnet test Skyhauler.sln -c Release --no-build -nologo 2>&1 | tee "$log" || status=$?
# One plain closing line over all test projects.
read -r passed failed skipped < <(awk '/(Passed|Failed|Skipped)! +- +Failed: +[0-9]+, +Passed: +[0-9]+/ {
       gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d %d %d\n", p, f, s }' "$log")
echo "tests: $passed passed, $failed failed, $skipped skipped"
if [ "${SKYHAULER_NO_SKIPS:-}" = 1 ] && [ "$skipped" != 0 ]; then
  echo "test.sh: $skipped tests were skipped, and SKYHAULER_NO_SKIPS=1 allows none" >&2
  [ "$status" = 0 ] && status=1
fi
exit $status
