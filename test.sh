#!/usr/bin/env bash
# Installs the system packages that are missing, builds everything and runs every test and smoke scenario.
# Arguments go to `dotnet test`, e.g. ./test.sh --filter Chamfer, and leave the smoke scenarios out.
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_CLI_UI_LANGUAGE=en

# shellcheck source=tools/packages.sh
source tools/packages.sh

# What the studio needs; a virtual display, a way to click, a window manager.
packages=("${studio_packages[@]}" xvfb xdotool openbox)
# What lets a test see that a save flushes its folder.
packages+=(strace)
# A running secret store for the API key, and what runs the glTF validator.
packages+=(dbus gnome-keyring)
command -v npm >/dev/null || packages+=(nodejs npm)

# Sums one counter over the result files of all test projects and the smoke scenarios.
count() {
    {
        grep -hos '<Counters [^>]*' "$results"/*.trx | grep -o " $1=\"[0-9]*"
        grep -s '^Smoke scenarios:' "$results/smoke.log" | grep -o "[0-9]* $1"
    } | tr -cd '0-9\n' | awk '{ sum += $1 } END { print sum + 0 }'
}

# The code stays as `dotnet format` leaves it, under the rules pinned in .editorconfig.
check_format() {
    dotnet format --verify-no-changes --no-restore -v quiet && return 0
    echo "Formatting differs: run 'dotnet format' and commit the result"
    return 1
}

run_tests() {
    local status=0
    dotnet test -c Release --no-build --logger trx --results-directory "$results" \
        --blame-hang-timeout 10min --blame-hang-dump-type none "$@" || status=1
    (($#)) || timeout 20m dotnet run --project tools/Smoke -c Release --no-build | tee "$results/smoke.log" || status=1
    return $status
}

results=artifacts/test-results
rm -rf "$results"
mkdir -p "$results"
install_packages "${packages[@]}" && dotnet build -c Release -v quiet && run_tests "$@"
status=$?
if (($# == 0)); then check_format || status=1; fi

# A failed build or a crashed test process is a failure that no result file counts.
failed=$(count failed)
((status == 0 || failed > 0)) || failed=1
echo "$(count passed) passed, $failed failed"
((failed == 0))
