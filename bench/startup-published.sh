#!/usr/bin/env bash
# Start to first frame of the published game (self-contained, ReadyToRun, linux-x64) against the bare Raylib program
# of the start-up benchmark published the same way. Run under a display:
#
#   xvfb-run -a -s "-screen 0 1280x1024x24" bash bench/startup-published.sh [--runs N] [--work DIR]
#
# Each run is a fresh process; the three kinds alternate (bare, the game with its embedded server, the game
# --offline, which starts no server), after one warm-up run of each that is not counted. A game's data folder is
# kept from run to run, as a returning player's is. Prints wall and CPU milliseconds per run, the medians, the
# ratios of the medians to the bare program's and the load average before and after the runs. A publish or a run
# that fails stops the script with one line that says which and why.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
runs=7
work=
while [ $# -gt 0 ]; do
    case $1 in
        --runs) runs=${2:?}; shift 2 ;;
        --work) work=${2:?}; shift 2 ;;
        *) echo "startup-published.sh: unknown option $1" >&2; exit 2 ;;
    esac
done
if [ -z "$work" ]; then
    work=$(mktemp -d)
    # Kept when a publish failed, for its log.
    trap '[ -n "${keep:-}" ] || rm -rf "$work"' EXIT
fi
mkdir -p "$work"

fail() { echo "startup-published.sh: $*" >&2; exit 1; }

# The build's own lines are kept in a log; a failure names the project and the log's first error.
publish() {
    local log=$work/publish-$(basename "$1").log
    if ! DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 dotnet publish "$root/$1" -c Release -r linux-x64 --self-contained \
        -p:PublishReadyToRun=true -p:IsolatedBuildRoot="$work/build" -o "$2" -nologo --disable-build-servers >"$log" 2>&1; then
        keep=1
        fail "publishing $1 failed: $(grep -m1 -E 'error|Error' "$log" || tail -n1 "$log") (full log: $log)"
    fi
}
echo "publishing the game and the benchmark..."
publish src/Brindlewick.Desktop "$work/game"
publish bench/Brindlewick.Bench "$work/bench"

measure() { # kind, then the command; reads "first frame W ms ... (C ms of CPU)"
    local kind=$1 out line rc=0
    shift
    out=$(BRINDLEWICK_STARTUP_MARKS=1 "$@" 2>"$work/stderr") || rc=$?
    line=$(grep -m1 'first frame' <<<"$out" || true)
    if [ -z "$line" ]; then
        local why
        # A failing program says why last on its error stream; one that did something else says so first on its output.
        why=$(grep . "$work/stderr" | tail -n1 || true)
        [ -n "$why" ] || why=$(grep -m1 . <<<"$out" || true)
        fail "the $kind run printed no first frame (exit $rc): ${why:-no output} (command: $*)"
    fi
    local w c
    w=$(sed -E 's/.*first frame ([0-9]+) ms.*/\1/' <<<"$line")
    c=$(sed -E 's/.*\(([0-9]+) ms of CPU\).*/\1/' <<<"$line")
    echo "$kind $w $c"
}
run_kind() {
    case $1 in
        bare) measure bare "$work/bench/Brindlewick.Bench" --startup bare ;;
        game) measure game "$work/game/Brindlewick.Desktop" --data-dir "$work/data-game" --screenshot "$work/shot.png" --frames 1 ;;
        offline) measure offline "$work/game/Brindlewick.Desktop" --data-dir "$work/data-offline" --offline --screenshot "$work/shot.png" --frames 1 ;;
    esac
}
# Other work on the machine shows in the figures: the load average is printed before and after the runs.
echo "load average before the runs: $(cut -d' ' -f1-3 /proc/loadavg)"
for kind in bare game offline; do run_kind $kind >/dev/null; done
results=$work/results
: > "$results"
for ((i = 1; i <= runs; i++)); do
    for kind in bare game offline; do
        run_kind $kind | tee -a "$results"
    done
done

median() { sort -n | awk '{a[NR] = $1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }
bare_wall=$(awk '$1 == "bare" {print $2}' "$results" | median)
echo
echo "load average after the runs: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "medians over $runs runs (ms, wall / CPU), ratio of wall time to the bare program's:"
for kind in bare game offline; do
    w=$(awk -v k=$kind '$1 == k {print $2}' "$results" | median)
    c=$(awk -v k=$kind '$1 == k {print $3}' "$results" | median)
    echo "$kind: $w / $c  ratio $(awk -v a="$w" -v b="$bare_wall" 'BEGIN {printf "%.2f", a / b}')"
done
