#!/usr/bin/env bash
# Builds the solution and runs every test project; window tests run under a virtual X display.
# Installs what a fresh Debian machine lacks (when run as root), and ends with "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# What raylib loads under a virtual display, the virtual display itself, a font with Chinese glyphs,
# xdotool for the window tests' clicks, xclip to read their clipboard back, dbus for the desktop-notification
# tests' private session bus, and gcc to link the natively compiled program that one window test plays.
packages=(xvfb xauth fonts-droid-fallback libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxcursor1 libxext6
  libxi6 libxinerama1 libxrandr2 libxrender1 libxxf86vm1 libasound2 xdotool x11-utils lua5.4 lua-cjson xclip dbus
  gcc libc6-dev)
needed=()
if command -v dpkg >/dev/null 2>&1; then
  for package in "${packages[@]}"; do
    dpkg -s "$package" >/dev/null 2>&1 || needed+=("$package")
  done
fi
if [ ${#needed[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing: ${needed[*]}"
    apt-get update -qq >/dev/null
    if ! DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${needed[@]}" >/dev/null; then
      # One unknown name (a release that renamed a library) must not keep the others out.
      for package in "${needed[@]}"; do
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "$package" >/dev/null \
          || echo "could not install $package" >&2
      done
    fi
  else
    echo "missing packages (install them to run the window tests): ${needed[*]}" >&2
  fi
fi

results=TestResults
rm -rf "$results"

# The window test of the shipped program needs the native build, which takes half a minute after a
# change under src/: it starts now, beside the build and the other tests, in its own build folders.
# The test's own ./run.sh --publish-only then waits for it (run.sh publishes one at a time) and finds it fresh.
if command -v gcc >/dev/null 2>&1 || command -v clang >/dev/null 2>&1; then
  ./run.sh --publish-only >/dev/null 2>&1 &
fi

if ! dotnet build Fernwhistle.sln -c Release -v q --nologo; then
  echo "0 passed, 1 failed"
  exit 1
fi

# The build checks the code style (naming, unused code, folder namespaces, layout); beside the tests,
# `dotnet format` checks the layout and encoding of every C# file, counted as one more test.
format_log=$(mktemp)
dotnet format whitespace --folder . --verify-no-changes --exclude artifacts TestResults '**/bin' '**/obj' >"$format_log" 2>&1 &
format=$!

# The built test assemblies go straight to the test platform, every project at once: "dotnet test" on the
# solution would first evaluate each project again, which costs seconds before the first test runs.
assemblies=()
for project in tests/*/*.csproj; do
  grep -q '<IsTestProject>true</IsTestProject>' "$project" || continue
  name=$(grep -o '<AssemblyName>[^<]*' "$project" | sed 's/<AssemblyName>//')
  assemblies+=("$(dirname "$project")/bin/Release/net10.0/$name.dll")
done
run=(dotnet vstest "${assemblies[@]}" --Parallel --Settings:tests/tests.runsettings --logger:trx --logger:"console;verbosity=quiet" --ResultsDirectory:"$results")
export LIBGL_ALWAYS_SOFTWARE=1
if command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"
else
  "${run[@]}"
fi
status=$?

passed=0
failed=0
for trx in "$results"/*.trx; do
  [ -e "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  p=$(echo "$counters" | grep -o ' passed="[0-9]*"' | grep -o '[0-9]*')
  f=$(echo "$counters" | grep -o ' failed="[0-9]*"' | grep -o '[0-9]*')
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0}))
done
if wait "$format"; then
  passed=$((passed + 1))
else
  failed=$((failed + 1))
  status=1
  echo "The layout of these files differs from .editorconfig's; \`dotnet format whitespace --folder .\` fixes it:"
  grep -o '^[^(]*\.cs' "$format_log" | sort -u
  echo
fi
rm -f "$format_log"
# The console shows only each project's summary while they run side by side; the reasons come together here.
if [ "$failed" -gt 0 ]; then
  perl tests/print-failures.pl "$results"/*.trx
  echo
fi
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  failed=1
fi
echo "$passed passed, $failed failed"
exit "$status"
