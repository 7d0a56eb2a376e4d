#!/usr/bin/env bash
# A whole fresh update in the real program (as it ships, compiled natively; the Release build under
# the JIT with --jit; under Xvfb) against nginx on loopback,
# beside the public tools on the same files from the same nginx in the same run.
#
# For each set (the demo's bundles plus 2,000 x 16 KiB in one folder, in folders of 100, and
# 16 x 32 MiB) it publishes a resource folder with a manifest signed by a fresh key, starts the
# program on an empty data folder, clicks the consent dialog's confirm button as soon as the program
# logs that it asks, and times from the first request nginx logs to the moment the program writes
# ResourceVersion.txt. The public tools
# then fetch the same files: curl --parallel --parallel-max 8, and xargs -P8 running one curl per
# file, each followed by an MD5 check of what it fetched, as the program checks every file's MD5: one
# md5sum process per core, each over a list prepared with the set (every n-th file), as an operator
# would run it, so that no single process is left with the large files. The table gives per set the program's seconds, the fastest public tool's
# (download + MD5), their ratio, and the sums.
#
# usage: bench/update-e2e.sh [--runs N] [--jit] [--keep]
#   --jit: runs the Release build's Fernwhistle.Desktop.dll under the JIT, as `dotnet run` runs it
#   --runs N: rounds per set (default 3), each the program then both tools; the table shows medians
#   --keep: leaves the work folder for a look afterwards
set -euo pipefail

repo=$(cd "$(dirname "$0")/.." && pwd)
keep=false
jit=false
runs=3
while (($#)); do
    case "$1" in
    --keep) keep=true ;;
    --jit) jit=true ;;
    --runs) runs=${2:?--runs needs a count}; shift ;;
    *) echo "usage: bench/update-e2e.sh [--runs N] [--jit] [--keep]" >&2; exit 2 ;;
    esac
    shift
done
[[ "$runs" =~ ^[1-9][0-9]*$ ]] || { echo "update-e2e: --runs needs a positive count, not \"$runs\"." >&2; exit 2; }
run_limit=300 # seconds one program update may take before the run is called failed
hashers=$(nproc) # md5sum processes of the public tools' check, one per core

need_packages=()
[[ -x /usr/sbin/nginx ]] || need_packages+=(nginx-light)
command -v xdotool >/dev/null || need_packages+=(xdotool)
command -v Xvfb >/dev/null || need_packages+=(xvfb)
command -v curl >/dev/null || need_packages+=(curl)
if ((${#need_packages[@]})); then
    if [[ $(id -u) -ne 0 ]]; then
        echo "update-e2e: missing ${need_packages[*]}; install them (apt-get install ${need_packages[*]})." >&2
        exit 1
    fi
    flock /work/apt.lock apt-get install -y "${need_packages[@]}" >/dev/null 2>&1 \
        || { apt-get update >/dev/null && apt-get install -y "${need_packages[@]}" >/dev/null; }
fi

echo "Building the program and the tools (Release)..." >&2
if $jit; then
    dotnet build "$repo/src/Desktop" -c Release -v q --nologo >/dev/null
    program=(dotnet "$(ls "$repo"/src/Desktop/bin/Release/*/Fernwhistle.Desktop.dll | head -1)")
else
    # Published again only when a source changed since the last publish.
    program=("$("$repo/run.sh" --publish-only)")
fi
dotnet build "$repo/src/Tools" -c Release -v q --nologo >/dev/null
tools=$(ls "$repo"/src/Tools/bin/Release/*/Fernwhistle.Tools.dll | head -1)
game_version=$(grep -rhoP --include=AppConst.cs 'const string GameVersion = "\K[^"]+' "$repo/src")
ext=.bundle

work=$(mktemp -d /tmp/fernwhistle-update-e2e-XXXXXX)
chmod 755 "$work" # nginx's workers run as another user
nginx_pid=""
xvfb_pid=""
program_pid=""
cleanup() {
    [[ -n "$program_pid" ]] && kill "$program_pid" 2>/dev/null || true
    [[ -n "$nginx_pid" ]] && kill "$nginx_pid" 2>/dev/null || true
    [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null || true
    wait 2>/dev/null || true
    if $keep; then echo "Work folder kept: $work" >&2; else rm -rf "$work"; fi
}
trap cleanup EXIT
trap 'exit 130' INT TERM

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
# Without a fork: the polls below must not cost more than the moments they look for.
now() { printf '%s' "${EPOCHREALTIME/,/.}"; }
exec {never_ready}<> <(:)
pause() { read -rt "$1" -u "$never_ready" || true; }
seconds_since() { awk -v a="$1" -v b="$(now)" 'BEGIN { printf "%.3f", b - a }'; }

# nginx: the web root holds the server list and the resource folder at the program's paths.
port=$(free_port)
www="$work/www"
resources="$www/Fernwhistle/Android"
mkdir -p "$www/Fernwhistle/Version" "$work/nginx"
cat >"$work/nginx/nginx.conf" <<EOF
worker_processes 4;
daemon off;
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log;
events { worker_connections 1024; }
http {
    log_format timed '\$msec \$status \$body_bytes_sent \$request_uri';
    access_log $work/nginx/access.log timed;
    sendfile on;
    tcp_nopush on;
    keepalive_requests 100000;
    client_body_temp_path $work/nginx/body;
    proxy_temp_path $work/nginx/proxy;
    fastcgi_temp_path $work/nginx/fastcgi;
    uwsgi_temp_path $work/nginx/uwsgi;
    scgi_temp_path $work/nginx/scgi;
    types { application/octet-stream bin bundle; text/xml xml; text/plain txt sig; }
    server {
        listen 127.0.0.1:$port;
        root $www;
    }
}
EOF
/usr/sbin/nginx -p "$work/nginx" -c "$work/nginx/nginx.conf" 2>>"$work/nginx/error.log" &
nginx_pid=$!
for _ in $(seq 100); do curl -s -o /dev/null "http://127.0.0.1:$port/" && break; sleep 0.05; done
base="http://127.0.0.1:$port"

cat >"$www/Fernwhistle/Version/fernwhistle_serverlist_new.xml" <<EOF
<?xml version="1.0" encoding="utf-8"?>
<serverlist>
  <version ios_check_ver="" ios_online_ver="" android_check_ver="" android_online_ver="$game_version" platform_test_ver="" />
  <package_update />
  <hidden_keys />
  <online_server_list>
    <server number="1" server_name="Bench" status="1" maintain_desc="" resource_version="2" game="$base/Fernwhistle/" resource="$base/Fernwhistle/" />
  </online_server_list>
</serverlist>
EOF

# One display for every program run.
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display" >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
for _ in $(seq 200); do [[ -s "$work/display" ]] && break; sleep 0.05; done
[[ -s "$work/display" ]] || { echo "update-e2e: Xvfb did not start: $(cat "$work/xvfb.log")" >&2; exit 1; }
export DISPLAY=":$(head -1 "$work/display")"

dotnet "$tools" keygen --out "$work/key" --name bench >"$work/keygen.txt"
public_key=$(sed -n 's/^ManifestPublicKey: //p' "$work/keygen.txt")
dotnet "$tools" pack --out "$work/bundles" --ext "$ext" --scripts "$repo/samples/demo/scripts" --assets "$repo/samples/demo/ui" >"$work/pack.txt" 2>&1

# make_set NAME: fills $resources with the bundles and the set's files, then signs the manifest.
make_set() {
    rm -rf "$resources"
    mkdir -p "$resources"
    cp -r "$work/bundles/." "$resources/"
    case "$1" in
    one-folder)
        mkdir -p "$resources/set"
        for i in $(seq -w 0 1999); do head -c 16384 /dev/urandom >"$resources/set/f$i.bin"; done
        ;;
    folders-of-100)
        for i in $(seq -w 0 1999); do
            d="$resources/set/d${i:0:2}"
            mkdir -p "$d"
            head -c 16384 /dev/urandom >"$d/f$i.bin"
        done
        ;;
    large)
        mkdir -p "$resources/set"
        for i in $(seq -w 0 15); do head -c $((32 << 20)) /dev/urandom >"$resources/set/f$i.bin"; done
        ;;
    esac
    dotnet "$tools" manifest --dir "$resources" --key "$work/key/bench.private.pem" >/dev/null
    (cd "$resources" && find . -type f ! -name files.txt ! -name files.txt.sig -printf '%P\n' | sort) >"$work/files.list"
    rm -f "$work"/files.list.part*
    awk -v n="$hashers" -v out="$work/files.list.part" '{ print > (out (NR - 1) % n) }' "$work/files.list"
    # Served from memory for both sides, as a warm production server would.
    xargs -a "$work/files.list" -d '\n' -I{} cat "$resources/{}" >/dev/null
}

# program_stopped: says why when the program ended or shows an error instead of updating.
program_stopped() {
    local log="$work/program.log"
    if ! kill -0 "$program_pid" 2>/dev/null; then
        echo "update-e2e: the program stopped before the update was recorded; its log:" >&2
    elif grep -q '出错啦' "$log"; then
        echo "update-e2e: the program shows an error instead of updating; its log:" >&2
    elif ((${EPOCHREALTIME%[.,]*} - ${run_start%.*} >= run_limit)); then
        echo "update-e2e: no update recorded within ${run_limit}s; the program's log:" >&2
    else
        return 1
    fi
    tail -30 "$log" >&2
}

# first_download_after_signature: the nginx time of the first request after the manifest's signature, if any.
first_download_after_signature() {
    awk 'sig { print $1; exit } /files\.txt\.sig/ { sig = 1 }' "$work/nginx/access.log"
}

# run_program: one fresh update; sets program_seconds and consent_wait.
run_program() {
    local data="$work/data" log="$work/program.log"
    rm -rf "$data"
    : >"$work/nginx/access.log"
    kill -USR1 "$nginx_pid" # reopen the emptied log
    sleep 0.2
    LIBGL_ALWAYS_SOFTWARE=1 "${program[@]}" --data-dir "$data" --server-list "$base" \
        --setting "ManifestPublicKey=$public_key" --fixed-step >"$log" 2>&1 &
    program_pid=$!
    run_start=$(now)
    # The consent dialog opens once the manifest is in and every file is checked, and the program
    # logs that it asks. The click comes the moment that line is there, as from a player waiting for
    # the question, and again until the first download shows that it arrived.
    local window="" asked="" polls=0
    until grep -q 'The update asks the player to download' "$log"; do
        ((++polls % 8)) || ! program_stopped || exit 1
        if [[ -z "$window" ]]; then
            window=$(xdotool search --name '^Fernwhistle$' 2>/dev/null | head -1 || true)
            # The pointer waits over the confirm button, as a player's would.
            [[ -n "$window" ]] && xdotool mousemove --window "$window" 367 588 2>/dev/null || true
        fi
        pause 0.002
    done
    asked=$(now)
    local first_download=""
    while [[ -z "$first_download" ]]; do
        program_stopped && exit 1
        [[ -n "$window" ]] || window=$(xdotool search --name '^Fernwhistle$' 2>/dev/null | head -1 || true)
        [[ -n "$window" ]] && xdotool mousemove --window "$window" 367 588 click 1 2>/dev/null || true
        pause 0.01
        first_download=$(first_download_after_signature)
    done
    # The program keeps its resources in a folder of its own inside the data folder.
    local version_file=""
    while [[ -z "$version_file" ]]; do
        program_stopped && exit 1
        pause 0.02
        version_file=$(compgen -G "$data/*/ResourceVersion.txt" | head -1 || true)
    done
    local written
    written=$(date -r "$version_file" +%s.%N)
    kill "$program_pid" 2>/dev/null || true
    wait "$program_pid" 2>/dev/null || true
    program_pid=""
    local failed
    failed=$(awk '$2 != 200 && $2 != 206 { n++ } END { print n + 0 }' "$work/nginx/access.log")
    [[ "$failed" -eq 0 ]] || echo "update-e2e: warning: $failed request(s) of the program were not answered 200." >&2
    local listed served
    listed=$(cd "$resources" && xargs -a "$work/files.list" -d '\n' stat -c %s | awk '{ n += $1 } END { print n + 0 }')
    served=$(awk '$4 !~ /files\.txt|serverlist/ { n += $3 } END { print n + 0 }' "$work/nginx/access.log")
    [[ "$served" -ge "$listed" ]] || { echo "update-e2e: the program fetched $served bytes of the $listed listed." >&2; exit 1; }
    read -r program_seconds consent_wait < <(awk -v written="$written" -v asked="$asked" -v download="$first_download" '
        NR == 1 { first = $1 }
        END { printf "%.3f %.3f\n", written - first, download - asked }' "$work/nginx/access.log")
}

# md5_check DIR: one md5sum process per prepared list at once over the fetched files, checked against the manifest.
md5_check() {
    local i
    rm -f "$work"/got.*.md5
    for ((i = 0; i < hashers; i++)); do
        [[ -s "$work/files.list.part$i" ]] || continue
        (cd "$1" && xargs -a "$work/files.list.part$i" -d '\n' md5sum >"$work/got.$i.md5") &
    done
    wait
    sort -k2 "$work"/got.*.md5 >"$work/got.md5"
    local bad
    bad=$(awk 'NR == FNR { want[$1] = $2; listed++; next } { sub(/^\*/, "", $2); if (want[$2] == $1) good++ } END { print listed - good }' \
        <(sed -E 's/^([^|]+)\|([0-9a-f]+).*/\1 \2/' "$resources/files.txt") "$work/got.md5")
    [[ "$bad" -eq 0 ]] || { echo "update-e2e: $bad file(s) fetched by a public tool are missing or do not match the manifest." >&2; exit 1; }
}

# public_tool NAME: download + MD5 seconds of one tool.
public_tool() {
    local out="$work/out" start
    rm -rf "$out"
    mkdir -p "$out"
    (cd "$out" && grep / "$work/files.list" | sed 's|/[^/]*$||' | sort -u | xargs -r -d '\n' mkdir -p)
    start=$(now)
    case "$1" in
    curl-parallel)
        awk -v base="$base/Fernwhistle/Android/" -v out="$out/" '{ printf "url = \"%s%s\"\noutput = \"%s%s\"\n", base, $0, out, $0 }' \
            "$work/files.list" >"$work/curl.conf"
        timeout "$run_limit" curl -sf --no-progress-meter --parallel --parallel-max 8 -K "$work/curl.conf"
        ;;
    xargs-curl)
        awk -v base="$base/Fernwhistle/Android/" -v out="$out/" '{ print out $0; print base $0 }' "$work/files.list" \
            | timeout "$run_limit" xargs -d '\n' -P8 -n2 curl -sf -o
        ;;
    esac
    md5_check "$out"
    seconds_since "$start"
}

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
add() { awk -v a="$1" -v b="$2" 'BEGIN { print a + b }'; }
spread() { printf '%s\n' "$@" | sort -g | awk 'NR == 1 { low = $1 } { high = $1 } END { printf "%.3f-%.3f", low, high }'; }
median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { print NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

# "dialog" is the time the consent dialog waits for its answer: from the moment this script sees the
# program's line that it asks to the first download; the last column leaves it out.
printf '%-15s %6s %8s %7s %14s %11s %7s %13s\n' set files program dialog curl-parallel xargs-curl ratio "ratio-dialog"
total_program=0 total_wait=0 total_public=0
for set in one-folder folders-of-100 large; do
    echo "Preparing $set..." >&2
    make_set "$set"
    programs=() waits=() parallels=() xargses=()
    for _ in $(seq "$runs"); do
        run_program
        programs+=("$program_seconds") waits+=("$consent_wait")
        parallels+=("$(public_tool curl-parallel)") xargses+=("$(public_tool xargs-curl)")
    done
    program_seconds=$(median "${programs[@]}") consent_wait=$(median "${waits[@]}")
    parallel_seconds=$(median "${parallels[@]}") xargs_seconds=$(median "${xargses[@]}")
    fastest=$(awk -v a="$parallel_seconds" -v b="$xargs_seconds" 'BEGIN { print (a < b ? a : b) }')
    printf '%-15s %6d %8.3f %7.3f %14.3f %11.3f %6sx %12sx\n' "$set" "$(wc -l <"$work/files.list")" \
        "$program_seconds" "$consent_wait" "$parallel_seconds" "$xargs_seconds" \
        "$(ratio "$program_seconds" "$fastest")" "$(ratio "$(add "$program_seconds" "-$consent_wait")" "$fastest")"
    printf '%-15s %6s %8s %7s %14s %11s\n' "  (spread)" "" "$(spread "${programs[@]}")" "$(spread "${waits[@]}")" \
        "$(spread "${parallels[@]}")" "$(spread "${xargses[@]}")"
    total_program=$(add "$total_program" "$program_seconds")
    total_wait=$(add "$total_wait" "$consent_wait")
    total_public=$(add "$total_public" "$fastest")
done
printf '%-15s %6s %8.3f %7.3f %14s %11.3f %6sx %12sx\n' added-up "" "$total_program" "$total_wait" "" "$total_public" \
    "$(ratio "$total_program" "$total_public")" "$(ratio "$(add "$total_program" "-$total_wait")" "$total_public")"
echo "(median seconds of $runs round(s), the spread their lowest and highest; the added-up public figure is the fastest tool of each set; goal: ratio <= 0.50x; consent tap to first request <= 0.010 s)"
