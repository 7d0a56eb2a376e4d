#!/usr/bin/env bash
# Resident memory of the real program (the shipped native build by default, or the Release build
# under the JIT with --jit; under Xvfb with software GL) on the sample panel, as a new player reaches it: a fresh data folder, the demo servers the program starts, the
# consent dialog, the update, the guest sign-in with the real-name form, then the panel connected
# to the demo game server. After --settle seconds there it prints VmRSS and a breakdown of
# /proc/PID/smaps by what the memory belongs to, with the managed and Lua heaps as the program
# itself reports them (SIGUSR1). Processes the program starts (the demo servers, when they run in
# a process of their own) are measured the same way and added up. Then the floor (bench/Memory/floor.c,
# a bare raylib window drawing a little under the same driver, built with gcc) is measured on the same
# display after the same wait: what the window and the software GL driver cost before the program adds any.
#
# usage: bench/memory.sh [--runs N] [--settle SECONDS] [--jit | --program PATH] [--keep] [-- PROGRAM OPTIONS...]
#   --runs N: program runs (default 1); the table is the run with the median resident memory
#   --settle SECONDS: how long the panel shows before the measurement (default 15)
#   (default) measures the program as it ships: compiled ahead of time into one native file by
#     ./run.sh --publish-only (published again when a source changed; a minute or two the first time)
#   --jit: measures the Release build's Fernwhistle.Desktop.dll under the JIT instead, as `dotnet run` runs it
#   --program PATH: the program to measure (a .dll runs under dotnet, an executable as it is)
#   --keep: leaves the work folder (logs, screenshot of the measured frame) for a look afterwards
#   after --: options for the program besides --data-dir (--server-list URL measures it against
#     servers of another process, such as the tools' serve command)
set -euo pipefail

repo=$(cd "$(dirname "$0")/.." && pwd)
keep=false
runs=1
settle=15
program=""
program_options=()
jit=false
while (($#)); do
    case "$1" in
    --) shift; program_options=("$@"); break ;;
    --keep) keep=true ;;
    --jit) jit=true ;;
    --native) ;; # the default now; still taken for older command lines
    --runs) runs=${2:?--runs needs a count}; shift ;;
    --settle) settle=${2:?--settle needs seconds}; shift ;;
    --program) program=${2:?--program needs a path}; shift ;;
    *) echo "usage: bench/memory.sh [--runs N] [--settle SECONDS] [--jit | --program PATH] [--keep] [-- PROGRAM OPTIONS...]" >&2; exit 2 ;;
    esac
    shift
done
[[ "$runs" =~ ^[1-9][0-9]*$ ]] || { echo "memory: --runs needs a positive count, not \"$runs\"." >&2; exit 2; }
[[ "$settle" =~ ^[0-9]+$ ]] || { echo "memory: --settle needs whole seconds, not \"$settle\"." >&2; exit 2; }
step_limit=120 # seconds any one step of the way to the panel may take

need_packages=()
command -v xdotool >/dev/null || need_packages+=(xdotool)
command -v Xvfb >/dev/null || need_packages+=(xvfb)
if ((${#need_packages[@]})); then
    if [[ $(id -u) -ne 0 ]]; then
        echo "memory: missing ${need_packages[*]}; install them (apt-get install ${need_packages[*]})." >&2
        exit 1
    fi
    flock /work/apt.lock apt-get install -y "${need_packages[@]}" >/dev/null 2>&1 \
        || { apt-get update >/dev/null && apt-get install -y "${need_packages[@]}" >/dev/null; }
fi

work=$(mktemp -d /tmp/fernwhistle-memory-XXXXXX)
xvfb_pid=""
program_pid=""
cleanup() {
    [[ -n "$program_pid" ]] && kill "$program_pid" 2>/dev/null || true
    [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null || true
    wait 2>/dev/null || true
    if $keep; then echo "Work folder kept: $work" >&2; else rm -rf "$work"; fi
}
trap cleanup EXIT
trap 'exit 130' INT TERM

if [[ -z "$program" ]] && $jit; then
    echo "Building the program (Release)..." >&2
    dotnet build "$repo/src/Desktop" -c Release -v q --nologo >/dev/null
    program=$(ls "$repo"/src/Desktop/bin/Release/*/Fernwhistle.Desktop.dll | head -1)
elif [[ -z "$program" ]]; then
    # The shipped program: run.sh publishes it into its own folder when a source changed, leaving bin/ and obj/ alone.
    program=$("$repo/run.sh" --publish-only)
fi
[[ -f "$program" ]] || { echo "memory: no program at $program." >&2; exit 2; }
launch=("$program")
[[ "$program" == *.dll ]] && launch=(dotnet "$program")

Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display" >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
for _ in $(seq 200); do [[ -s "$work/display" ]] && break; sleep 0.05; done
[[ -s "$work/display" ]] || { echo "memory: Xvfb did not start: $(cat "$work/xvfb.log")" >&2; exit 1; }
export DISPLAY=":$(head -1 "$work/display")"

# Points of the program's 540x960 window: the launch screen's dialog button (the consent's confirm,
# then the real-name question's), the login entry, the notice's "去认证", and the form's two fields
# and its submit button.
dialog_button=(367 588)
login_entry=(270 663)
go_cert=(367 619)
name_field=(270 385)
id_field=(270 464)
submit=(367 642)
id_number=11010519491231002X # made up, with the right check character

log=""
window=""
fail() {
    echo "memory: $1; the program's log:" >&2
    grep -v '^ALSA\|^WARNING: AUDIO' "$log" | tail -30 >&2
    exit 1
}
click() {
    [[ -n "$window" ]] || window=$(xdotool search --name '^Fernwhistle$' 2>/dev/null | head -1 || true)
    [[ -n "$window" ]] && xdotool mousemove --window "$window" "$1" "$2" click 1 2>/dev/null || true
}
# wait_for TEXT [X Y]: waits until the log has TEXT, clicking X Y every half second meanwhile.
wait_for() {
    local text=$1 start=$SECONDS
    until grep -qF "$text" "$log"; do
        kill -0 "$program_pid" 2>/dev/null || fail "the program stopped before \"$text\""
        grep -q '出错啦' "$log" && fail "the program shows an error"
        ((SECONDS - start < step_limit)) || fail "no \"$text\" within ${step_limit}s"
        if (($# == 3)); then click "$2" "$3"; sleep 0.5; else sleep 0.1; fi
    done
}

# tree_pids PID: the process and every descendant.
tree_pids() {
    local pid=$1 child
    echo "$pid"
    for child in $(cat /proc/"$pid"/task/*/children 2>/dev/null); do tree_pids "$child"; done
}

# measure_run N: one run to the panel; leaves the breakdown in $work/run-N.txt and its RSS in $work/run-N.rss.
measure_run() {
    local n=$1 data="$work/data-$1"
    log="$work/program-$n.log"
    window=""
    LIBGL_ALWAYS_SOFTWARE=1 "${launch[@]}" --data-dir "$data" "${program_options[@]}" >"$log" 2>&1 &
    program_pid=$!
    wait_for "LoadUpdate---->>>"
    wait_for "Demo scripts started" "${dialog_button[@]}"
    wait_for "Demo save names"
    wait_for "Demo asks for real-name certification" "${login_entry[@]}"
    # A new guest certifies its real name: the question, the notice, then the form.
    sleep 1; click "${dialog_button[@]}"
    sleep 1; click "${go_cert[@]}"
    sleep 1; click "${name_field[@]}"; xdotool type --delay 20 Tester
    click "${id_field[@]}"; xdotool type --delay 20 "$id_number"
    click "${submit[@]}"
    wait_for "Demo welcome"
    sleep "$settle"
    local reports
    reports=$(grep -c 'Memory report:' "$log" || true)
    local pids
    pids=$(tree_pids "$program_pid" | tr '\n' ' ')
    python3 "$repo/bench/Memory/breakdown.py" $pids >"$work/run-$n.smaps"
    import -window root "$work/panel-$n.png" 2>/dev/null || true
    # A program without the report (an older build) may even end on the signal: its figures are taken already.
    kill -USR1 "$program_pid"
    local start=$SECONDS
    until (($(grep -c 'Memory report:' "$log" || true) > reports)); do
        kill -0 "$program_pid" 2>/dev/null && ((SECONDS - start < 10)) || break
        sleep 0.1
    done
    {
        cat "$work/run-$n.smaps"
        grep 'Memory report:' "$log" | tail -1 | sed 's/^\[[A-Za-z]*\] /program: /' | grep . || echo "program: no memory report (SIGUSR1 not answered)"
    } >"$work/run-$n.txt"
    awk '/^total/ { print $2 }' "$work/run-$n.smaps" >"$work/run-$n.rss"
    kill "$program_pid" 2>/dev/null || true
    wait "$program_pid" 2>/dev/null || true
    program_pid=""
}

for n in $(seq "$runs"); do
    echo "Run $n of $runs..." >&2
    measure_run "$n"
done

floor_rss=""
if command -v gcc >/dev/null; then
    echo "The floor..." >&2
    raylib=$(ls "$repo"/src/Desktop/bin/Release/*/runtimes/linux-x64/native/libraylib.so 2>/dev/null | head -1 || true)
    [[ -n "$raylib" ]] || dotnet build "$repo/src/Desktop" -c Release -v q --nologo >/dev/null
    raylib=$(ls "$repo"/src/Desktop/bin/Release/*/runtimes/linux-x64/native/libraylib.so | head -1)
    mkdir -p "$work/floor"
    soname=$(readelf -d "$raylib" | sed -n 's/.*SONAME.*\[\(.*\)\]/\1/p')
    cp "$raylib" "$work/floor/${soname:-libraylib.so}"
    gcc -O2 -o "$work/floor/floor" "$repo/bench/Memory/floor.c" "$work/floor/${soname:-libraylib.so}" -Wl,-rpath,"$work/floor"
    LIBGL_ALWAYS_SOFTWARE=1 "$work/floor/floor" $((settle + 30)) >"$work/floor/floor.log" 2>&1 &
    program_pid=$!
    log="$work/floor/floor.log"
    wait_for ready
    sleep "$settle"
    python3 "$repo/bench/Memory/breakdown.py" "$program_pid" >"$work/floor.txt"
    floor_rss=$(awk '/^total/ { print $2 }' "$work/floor.txt")
    kill "$program_pid" 2>/dev/null || true
    wait "$program_pid" 2>/dev/null || true
    program_pid=""
else
    echo "memory: no gcc, so no floor (apt-get install gcc)." >&2
fi

median_run=$(for n in $(seq "$runs"); do echo "$(cat "$work/run-$n.rss") $n"; done | sort -g | awk '{ v[NR] = $2 } END { print v[int((NR + 1) / 2)] }')
median_rss=$(cat "$work/run-$median_run.rss")
echo "resident memory on the sample panel after ${settle}s (MiB), run $median_run of $runs (median); all runs: $(for n in $(seq "$runs"); do cat "$work/run-$n.rss"; done | tr '\n' ' ')"
cat "$work/run-$median_run.txt"
if [[ -n "$floor_rss" ]]; then
    echo
    echo "floor: a bare raylib window of the same size under the same driver, after the same wait (MiB)"
    sed 's/^/  /' "$work/floor.txt"
    awk -v p="$median_rss" -v f="$floor_rss" 'BEGIN { printf "the program above the floor: %.1f MiB (%.1f - %.1f)\n", p - f, p, f }'
fi
echo "(goal: total <= 140 MiB; load average: $(cut -d' ' -f1-3 /proc/loadavg))"
