#!/usr/bin/env bash
# Runs the program as it ships: compiled ahead of time into one native file in artifacts/native,
# published again whenever a source file changed since the last publish, with the arguments passed
# on (./run.sh --help lists them). The first publish takes a minute or two; later ones only when the
# code changed. `./run.sh --publish-only` publishes (when needed) and prints the program's path.
# The sample game's scripts and UI are read from the source tree at every start, so editing them
# needs no publish.
set -euo pipefail
repo=$(cd "$(dirname "$0")" && pwd)
out="$repo/artifacts/native"
program="$out/Fernwhistle.Desktop"
stamp="$out/.published"
log="$repo/artifacts/native-publish.log"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

publish_only=false
if [[ "${1:-}" == --publish-only ]]; then
    publish_only=true
    shift
fi

case "$(uname -m)" in
x86_64) rid=linux-x64 ;;
aarch64 | arm64) rid=linux-arm64 ;;
*) echo "run: no native build for $(uname -m); run the program under the JIT: dotnet run --project src/Desktop -- $*" >&2; exit 1 ;;
esac

# The sources the native file is made of (the sample is read at run time, so it is not among them).
stale() {
    [[ -x "$program" && -f "$stamp" ]] || return 0
    [[ -n "$(find "$repo/src" "$repo/Directory.Build.props" "$repo/Directory.Packages.props" "$repo/BannedSymbols.txt" "$0" \
        -newer "$stamp" -type f -not -path '*/bin/*' -not -path '*/obj/*' -print -quit 2>/dev/null)" ]]
}

# The native linker: the compiler driver links the program's object file with the runtime's libraries.
need_linker() {
    command -v gcc >/dev/null || command -v clang >/dev/null && return 0
    if [[ $(id -u) -eq 0 ]] && command -v apt-get >/dev/null; then
        echo "run: the native build needs a C compiler to link with; installing gcc..." >&2
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends gcc libc6-dev >/dev/null \
            || { apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends gcc libc6-dev >/dev/null; } \
            || { echo "run: gcc could not be installed; install gcc (or clang) and try again." >&2; exit 1; }
    else
        echo "run: the native build needs a C compiler to link with: install gcc or clang (sudo apt-get install gcc)," >&2
        echo "     or run the program under the JIT instead: dotnet run --project src/Desktop" >&2
        exit 1
    fi
}

publish() {
    need_linker
    echo "Publishing the native program into artifacts/native (a minute or two the first time)..." >&2
    mkdir -p "$repo/artifacts"
    rm -rf "$out.new"
    # Stamped as of the start, so a file saved while the publish runs makes the next start publish again.
    mkdir -p "$out.new"
    touch "$out.new/.published"
    # Its own build folders, so the developer's bin/ and obj/ (and a `dotnet run` meanwhile) stay as they are.
    if ! dotnet publish "$repo/src/Desktop" -c Release -r "$rid" --artifacts-path "$repo/artifacts/build" -o "$out.new" --nologo >"$log" 2>&1; then
        { grep -E ' error |warning IL' "$log" || tail -20 "$log"; } | sed 's/ \[.*\.csproj\]$//' | sort -u | tail -30 >&2
        echo "run: the native publish failed (the whole output is in $log)." >&2
        exit 1
    fi
    # A program still running from the old folder keeps its files; the new one takes the name at once.
    rm -rf "$out.old"
    [[ -d "$out" ]] && mv "$out" "$out.old"
    mv "$out.new" "$out"
    rm -rf "$out.old"
}

mkdir -p "$repo/artifacts"
(
    # One publish at a time: a second run.sh waits for the first and then finds the program fresh.
    command -v flock >/dev/null && flock 9
    if stale; then publish; fi
) 9>"$repo/artifacts/native.lock"

if $publish_only; then
    echo "$program"
    exit 0
fi
exec "$program" "$@"
