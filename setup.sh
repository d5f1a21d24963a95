#!/usr/bin/env bash
# Makes the studio ready to run: installs the system packages it needs that are missing (on Debian) and publishes it,
# compiled ahead of time, into artifacts/studio. Then start it with artifacts/studio/Korvane.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

# shellcheck source=tools/packages.sh
source tools/packages.sh
install_packages "${studio_packages[@]}"

dotnet publish src/Studio -c Release -o artifacts/studio -v quiet
echo "Ready: start the studio with artifacts/studio/Korvane"
