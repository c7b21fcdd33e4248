#!/usr/bin/env bash
# Builds everything (benchmarks included) and runs every test, the window tests under a virtual display,
# against private PostgreSQL and nginx servers on loopback. On Debian or Ubuntu as root it installs the
# virtual display, the GL libraries, PostgreSQL and nginx first.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# chromium: the release console's tests drive Debian's headless browser (nothing is downloaded for it).
packages=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 chromium)
need_display=""
if ! command -v xvfb-run >/dev/null 2>&1 || ! ldconfig -p 2>/dev/null | grep -q 'libGL.so.1'; then need_display=1; fi
if [ -n "$need_display" ] || [ ! -x /usr/bin/chromium ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing the virtual display, the GL libraries and chromium: ${packages[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${packages[@]}" >/dev/null
  elif [ -n "$need_display" ]; then
    echo "The window tests need a virtual display: sudo apt-get install ${packages[*]}" >&2
    exit 1
  else
    echo "The release console's browser tests will be skipped: sudo apt-get install chromium" >&2
  fi
fi

# PostgreSQL and nginx for the scaled deployment's tests: a private one of each on loopback, unless the caller gave its
# own (LAUNCHPAD_TEST_POSTGRES, LAUNCHPAD_TEST_NGINX); each is decided alone.
source .ci/services
trap services_stop EXIT
services_start

# CI proves the scaled deployment: there a missing PostgreSQL or nginx fails the run instead of skipping its tests.
if [ -n "${LAUNCHPAD_REQUIRE_SERVICES:-}" ] && { [ -z "${LAUNCHPAD_TEST_POSTGRES:-}" ] || [ -z "${LAUNCHPAD_TEST_NGINX:-}" ]; }; then
  echo "PostgreSQL or nginx could not be installed or started; the scaled deployment's tests cannot run." >&2
  exit 1
fi

dotnet build Launchpad.slnx -c Release --nologo -v quiet
log=$(mktemp)
status=0
# -noreset: a virtual display resets when its last client leaves and refuses connections meanwhile, so a player
# that reopens its window right after closing it would find no display.
display=(xvfb-run -a --server-args="-screen 0 1280x800x24 -noreset")
# Two tests press keys through the display itself, and a key goes to whichever window has the focus: they run after
# the others, one at a time, so no other test's window takes their keys.
keys='FullyQualifiedName~EscapeKeyTests|FullyQualifiedName~SheetWindowTests'
"${display[@]}" dotnet test Launchpad.slnx -c Release --no-build --nologo --filter "FullyQualifiedName!~EscapeKeyTests&FullyQualifiedName!~SheetWindowTests" 2>&1 | tee "$log" || status=$?
for project in tests/Ember.Desktop.Tests tests/Zelk.SimulatedHost.Tests; do
  "${display[@]}" dotnet test "$project" -c Release --no-build --nologo --filter "$keys" 2>&1 | tee -a "$log" || status=$?
done

# One closing line for the whole run, summed over the test assemblies.
awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     }
     END { printf "Tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$status"
