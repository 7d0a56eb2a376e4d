#!/usr/bin/env bash
# What the C allocator holds on the sample panel, by owner (GL driver and window, UI textures, fonts,
# Lua, crypto, servers, runtime): the shipped program runs under heaptrack through the same way to the
# panel as bench/memory.sh takes (which drives it), and the blocks still held when the measurement
# ends it are grouped by bench/Memory/native_heap.py. heaptrack slows the program down a little, so
# its resident figures are not the program's; this only says whose the native heap is.
#
# usage: bench/Memory/native-heap.sh [--settle SECONDS]   (about two minutes; installs heaptrack when missing)
set -euo pipefail
repo=$(cd "$(dirname "$0")/../.." && pwd)
settle=15
while (($#)); do
    case "$1" in
    --settle) settle=${2:?--settle needs seconds}; shift ;;
    *) echo "usage: bench/Memory/native-heap.sh [--settle SECONDS]" >&2; exit 2 ;;
    esac
    shift
done

if ! command -v heaptrack >/dev/null; then
    [[ $(id -u) -eq 0 ]] || { echo "native-heap: heaptrack is missing (apt-get install heaptrack)." >&2; exit 1; }
    flock /work/apt.lock apt-get install -y heaptrack >/dev/null 2>&1 || apt-get install -y heaptrack >/dev/null
fi

program=$("$repo/run.sh" --publish-only)
work=$(mktemp -d /tmp/fernwhistle-native-heap-XXXXXX)
trap 'rm -rf "$work"' EXIT
# bench/memory.sh runs this wrapper as the program; its memory report signal ends the recording.
cat >"$work/program" <<WRAPPER
#!/bin/sh
exec heaptrack -o "$work/recording" "$program" "\$@"
WRAPPER
chmod +x "$work/program"
"$repo/bench/memory.sh" --settle "$settle" --program "$work/program" >"$work/memory.txt" 2>"$work/memory.log" \
    || { cat "$work/memory.log" >&2; exit 1; }
recording=$(ls "$work"/recording*.zst 2>/dev/null | head -1)
[[ -n "$recording" ]] || { echo "native-heap: heaptrack left no recording; bench/memory.sh said:" >&2; cat "$work/memory.log" >&2; exit 1; }
python3 "$repo/bench/Memory/native_heap.py" "$recording"
