#!/usr/bin/env bash
# Writes src/Desktop/hot-code.txt: the compiled methods of the native program that run while a new
# player goes from the start to the sample panel and stays there (the way bench/memory.sh drives
# it), as perf samples them, call chains included. The native publish lays these methods out first
# and side by side, so the pages the kernel maps around each one that runs hold running code too,
# instead of dragging in code that never runs on the panel. Methods missing from the list (new code,
# or code run too briefly to be sampled) still work, only from the cold part of the file; re-run
# this after larger changes to the code the start runs. Each run takes about a minute and a half.
#
# usage: bench/Memory/hot-code.sh [--runs N]   (default 2; needs perf: apt-get install linux-perf)
set -euo pipefail

repo=$(cd "$(dirname "$0")/../.." && pwd)
runs=2
while (($#)); do
    case "$1" in
    --runs) runs=${2:?--runs needs a count}; shift ;;
    *) echo "usage: bench/Memory/hot-code.sh [--runs N]" >&2; exit 2 ;;
    esac
    shift
done
[[ "$runs" =~ ^[1-9][0-9]*$ ]] || { echo "hot-code: --runs needs a positive count, not \"$runs\"." >&2; exit 2; }
command -v perf >/dev/null || { echo "hot-code: perf is missing; install it (apt-get install linux-perf)." >&2; exit 1; }

program=$("$repo/run.sh" --publish-only)
work=$(mktemp -d /tmp/fernwhistle-hot-code-XXXXXX)
trap 'rm -rf "$work"' EXIT

# The program under perf; the memory bench signals this wrapper, which passes the signals on to the
# program so that perf sees it end normally and writes its samples out.
cat >"$work/sampled" <<EOF
#!/usr/bin/env bash
perf record -q -F 50000 -e cpu-clock:u --call-graph fp -o "\$HOT_CODE_SAMPLES" "$program" "\$@" &
perf_pid=\$!
program_pid() { cat /proc/\$perf_pid/task/*/children 2>/dev/null | tr ' ' '\n' | grep . | head -1; }
trap 'kill -USR1 \$(program_pid)' USR1
trap 'kill -TERM \$(program_pid); wait \$perf_pid; exit 0' TERM
while kill -0 \$perf_pid 2>/dev/null; do wait \$perf_pid; done
EOF
chmod +x "$work/sampled"

for n in $(seq "$runs"); do
    echo "Sampled run $n of $runs..." >&2
    HOT_CODE_SAMPLES="$work/samples-$n.data" "$repo/bench/memory.sh" --program "$work/sampled" >"$work/memory-$n.txt"
done

# Only compiled managed methods can be placed: the names the symbol file puts in that section.
symbols="${program}.dbg"
[[ -f "$symbols" ]] || symbols="$program"
read -r start size < <(readelf -SW "$symbols" 2>/dev/null | awk '{ for (i = 1; i < NF; i++) if ($i == "__managedcode") print $(i + 2), $(i + 4) }')
nm "$symbols" | python3 -c '
import sys
start, end = int(sys.argv[1], 16), int(sys.argv[1], 16) + int(sys.argv[2], 16)
for line in sys.stdin:
    fields = line.split()
    if len(fields) == 3 and start <= int(fields[0], 16) < end:
        print(fields[2])
' "$start" "$size" | sort -u >"$work/managed"
for n in $(seq "$runs"); do
    perf script -i "$work/samples-$n.data" -F ip,sym,dso 2>/dev/null | awk '/Fernwhistle\.Desktop\)$/ { print $2 }'
done | sort -u | comm -12 - "$work/managed" >"$repo/src/Desktop/hot-code.txt"
echo "hot-code: $(wc -l <"$repo/src/Desktop/hot-code.txt") methods written to src/Desktop/hot-code.txt." >&2
