#!/usr/bin/env bash
# What an idle screen of the real program costs (the shipped native build by default; under Xvfb with
# software GL), the demo servers inside the program included: a new player's way to the sample panel,
# left alone for --seconds on each screen on the way: the launch screen with the consent dialog, the
# login entry, the sample panel connected to the demo game server. On each, `pidstat -p PID 1 N` gives
# the share of one core the whole process takes, the program's --frame-stats file the frames it ran and
# drew, and /proc/PID/stat the CPU seconds. Then the floor on the same display: a bare raylib window
# (bench/Idle/floor.c, built with gcc against the shipped raylib) drawing one frame a second, as often
# as the panel's clock changes, and sleeping in between.
#
# usage: bench/idle.sh [--seconds N] [--program PATH] [--keep]
#   --seconds N: how long each screen is measured (default 30)
#   --program PATH: the program to measure (a .dll runs under dotnet, an executable as it is)
#   --keep: leaves the work folder (logs, frame stats, screenshots of each screen) for a look afterwards
set -euo pipefail

repo=$(cd "$(dirname "$0")/.." && pwd)
keep=false
seconds=30
program=""
while (($#)); do
    case "$1" in
    --keep) keep=true ;;
    --seconds) seconds=${2:?--seconds needs a count}; shift ;;
    --program) program=${2:?--program needs a path}; shift ;;
    *) echo "usage: bench/idle.sh [--seconds N] [--program PATH] [--keep]" >&2; exit 2 ;;
    esac
    shift
done
[[ "$seconds" =~ ^[1-9][0-9]*$ ]] || { echo "idle: --seconds needs a positive count, not \"$seconds\"." >&2; exit 2; }
step_limit=120 # seconds any one step of the way may take

need_packages=()
command -v xdotool >/dev/null || need_packages+=(xdotool)
command -v Xvfb >/dev/null || need_packages+=(xvfb)
command -v pidstat >/dev/null || need_packages+=(sysstat)
command -v import >/dev/null || need_packages+=(imagemagick)
if ((${#need_packages[@]})); then
    if [[ $(id -u) -ne 0 ]]; then
        echo "idle: missing ${need_packages[*]}; install them (apt-get install ${need_packages[*]})." >&2
        exit 1
    fi
    flock /work/apt.lock apt-get install -y "${need_packages[@]}" >/dev/null 2>&1 \
        || { apt-get update >/dev/null && apt-get install -y "${need_packages[@]}" >/dev/null; }
fi

work=$(mktemp -d /tmp/fernwhistle-idle-XXXXXX)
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

if [[ -z "$program" ]]; then
    program=$("$repo/run.sh" --publish-only)
fi
[[ -f "$program" ]] || { echo "idle: no program at $program." >&2; exit 2; }
launch=("$program")
[[ "$program" == *.dll ]] && launch=(dotnet "$program")

Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display" >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
for _ in $(seq 200); do [[ -s "$work/display" ]] && break; sleep 0.05; done
[[ -s "$work/display" ]] || { echo "idle: Xvfb did not start: $(cat "$work/xvfb.log")" >&2; exit 1; }
export DISPLAY=":$(head -1 "$work/display")"

# Points of the program's 540x960 window, as bench/memory.sh clicks them.
dialog_button=(367 588)
login_entry=(270 663)
go_cert=(367 619)
name_field=(270 385)
id_field=(270 464)
submit=(367 642)
id_number=11010519491231002X # made up, with the right check character

log="$work/program.log"
events="$work/events.jsonl"
stats="$work/frames.csv"
window=""
fail() {
    echo "idle: $1; the program's log:" >&2
    grep -v '^ALSA\|^WARNING: AUDIO' "$log" | tail -30 >&2
    exit 1
}
click() {
    [[ -n "$window" ]] || window=$(xdotool search --name '^Fernwhistle$' 2>/dev/null | head -1 || true)
    [[ -n "$window" ]] && xdotool mousemove --window "$window" "$1" "$2" click 1 2>/dev/null || true
}
# wait_for FILE TEXT: waits until FILE has TEXT.
wait_for() {
    local file=$1 text=$2 start=$SECONDS
    until grep -qF "$text" "$file" 2>/dev/null; do
        kill -0 "$program_pid" 2>/dev/null || fail "the program stopped before \"$text\""
        ((SECONDS - start < step_limit)) || fail "no \"$text\" within ${step_limit}s"
        sleep 0.1
    done
}
cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
frames_so_far() { wc -l <"$stats"; }
drawn_so_far() { awk -F, 'NR > 1 && $6 == 1' "$stats" | wc -l; }

# measure NAME PID: the process left alone for $seconds; one row of the table.
measure() {
    local name=$1 pid=$2 ticks frames drawn cpu
    sleep 2 # the screen's own start (its first frames, a tween that brings it in) is not idle
    ticks=$(cpu_ticks "$pid")
    if [[ -f "$stats" ]]; then frames=$(frames_so_far); drawn=$(drawn_so_far); fi
    cpu=$(pidstat -p "$pid" 1 "$seconds" | awk '/^Average:/ { print $(NF - 2) }')
    ticks=$(($(cpu_ticks "$pid") - ticks))
    import -window root "$work/$name.png" 2>/dev/null || true
    if [[ -f "$stats" ]]; then
        # The file is written as frames end, in blocks: the counts are those of about the same time span.
        frames=$(awk -v a="$(frames_so_far)" -v b="$frames" -v s="$seconds" 'BEGIN { printf "%.1f", (a - b) / s }')
        drawn=$(awk -v a="$(drawn_so_far)" -v b="$drawn" -v s="$seconds" 'BEGIN { printf "%.1f", (a - b) / s }')
    else
        frames=-; drawn=-
    fi
    printf '%-16s %8s %12s %12s %12s\n' "$name" "$cpu" \
        "$(awk -v t="$ticks" -v hz="$(getconf CLK_TCK)" 'BEGIN { printf "%.2f", t / hz }')" "$frames" "$drawn"
}

printf '%-16s %8s %12s %12s %12s\n' screen "%CPU" "CPU s" "frames/s" "drawn/s"
LIBGL_ALWAYS_SOFTWARE=1 FERNWHISTLE_TEST_EVENTS="$events" "${launch[@]}" --data-dir "$work/data" --frame-stats "$stats" >"$log" 2>&1 &
program_pid=$!
wait_for "$events" '"dialog-shown","name":"QueryBox"'
measure consent-dialog "$program_pid"
click "${dialog_button[@]}"
wait_for "$events" '"dialog-shown","name":"GameStartButtons"'
measure login-entry "$program_pid"
click "${login_entry[@]}"
wait_for "$log" "Demo asks for real-name certification"
# A new guest certifies its real name: the question, the notice, then the form.
sleep 1; click "${dialog_button[@]}"
sleep 1; click "${go_cert[@]}"
sleep 1; click "${name_field[@]}"; xdotool type --delay 20 Tester
click "${id_field[@]}"; xdotool type --delay 20 "$id_number"
click "${submit[@]}"
wait_for "$log" "Demo welcome"
# The pointer rests where no control is, as a player's would off the window.
click 270 900
measure sample-panel "$program_pid"
kill "$program_pid" 2>/dev/null || true
wait "$program_pid" 2>/dev/null || true
program_pid=""

if command -v gcc >/dev/null; then
    raylib=$(find "$repo/src/Desktop/bin" "$HOME/.nuget/packages/raylib-cs" -path '*linux-x64/native/libraylib.so' 2>/dev/null | head -1 || true)
    [[ -n "$raylib" ]] || { echo "idle: no libraylib.so to build the floor with (dotnet build src/Desktop)." >&2; exit 1; }
    mkdir -p "$work/floor"
    soname=$(readelf -d "$raylib" | sed -n 's/.*SONAME.*\[\(.*\)\]/\1/p')
    cp "$raylib" "$work/floor/${soname:-libraylib.so}"
    gcc -O2 -o "$work/floor/floor" "$repo/bench/Idle/floor.c" "$work/floor/${soname:-libraylib.so}" -Wl,-rpath,"$work/floor"
    LIBGL_ALWAYS_SOFTWARE=1 "$work/floor/floor" $((seconds + 10)) 1 >"$work/floor.log" 2>&1 &
    program_pid=$!
    log="$work/floor.log"
    stats="$work/no-frame-stats"
    wait_for "$log" ready
    measure "floor (1 fps)" "$program_pid"
else
    echo "idle: no gcc, so no floor (apt-get install gcc)." >&2
fi
echo "(goal: under 1% of a core on each screen; ${seconds}s each; load average: $(cut -d' ' -f1-3 /proc/loadavg); $(nproc) cores)"
