#!/usr/bin/env bash
# The long soak in the real window: menu, garage (turning the camera, browsing the trucks), a run (gas, steering,
# booster, wings), pause and home, again and again for MINUTES, from SEED. Every 10 s the game logs where its
# memory is (SKYHAULER_MEMSTATS); those lines are printed at the end.
#   bench/soak-window.sh [MINUTES] [SEED]        (under xvfb-run when there is no DISPLAY)
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${1:-6}
RANDOM=${2:-1}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
script="$work/soak.script"
{
  echo "wait 2"
  seconds=0
  while [ "$seconds" -lt $((minutes * 60)) ]; do
    echo "click Play"; echo "wait 1"
    for _ in 1 2 3; do echo "drag $((RANDOM % 900 + 60)) $((RANDOM % 400 + 100)) $((RANDOM % 900 + 60)) $((RANDOM % 400 + 100)) 0.6"; done
    n=$((RANDOM % 4 + 1))
    for _ in $(seq $n); do echo "click Right"; echo "wait 0.3"; done
    for _ in $(seq $n); do echo "click Left"; echo "wait 0.3"; done
    echo "click Play"; echo "wait 3"
    echo "key W 2"; echo "key $([ $((RANDOM % 2)) = 0 ] && echo A || echo D) 1"; echo "click Booster"; echo "key W 2"
    echo "click Wings"; echo "key W 2"; echo "key UP 1"
    echo "click Pause"; echo "wait 0.5"; echo "click Home"; echo "wait 1.5"
    seconds=$((seconds + 25))
  done
  echo "quit"
} > "$script"
dotnet build src/Game -c Release -nologo -v q >/dev/null
run=(dotnet src/Game/bin/Release/net10.0/Skyhauler.dll --data-dir "$work/data" --seed "${2:-1}" --script "$script")
export ALSA_CONFIG_PATH="$PWD/asound.conf" SKYHAULER_MEMSTATS=1
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"); fi
status=0
"${run[@]}" > "$work/out.txt" 2>&1 || status=$?
grep -E '^(memory:|script:)' "$work/out.txt" || true
[ $status = 0 ] || { echo "soak-window: the game ended with $status"; tail -5 "$work/out.txt"; }
exit $status
