#!/usr/bin/env bash
# The comparisons with Blender, run a number of times in a row: installs Debian's blender and the numpy that its glTF add-on
# needs when they are missing, builds once, then runs the comparison; each run prints the load averages it met.
#   benchmarks/blender.sh [torus|unwrap|tasks|scale] [runs]
# torus, the default, is the comparison on the torus of 100,000 quads; one run is the default. Fails when a run missed.
set -euo pipefail
cd "$(dirname "$0")/.."
# shellcheck source=../tools/packages.sh
source tools/packages.sh
install_packages blender python3-numpy

declare -A comparisons=([torus]="blender" [unwrap]="blender unwrap" [tasks]="blender tasks" [scale]="scale blender")
which=${1:-torus} runs=${2:-1}
[[ -v comparisons[$which] ]] || { echo "Unknown comparison '$which': torus, unwrap, tasks or scale" >&2; exit 2; }
read -ra arguments <<<"${comparisons[$which]}"

dotnet build benchmarks -c Release -v quiet
status=0
for ((run = 1; run <= runs; run++)); do
    echo "Run $run of $runs, $(date -u +%H:%M) UTC"
    dotnet run --project benchmarks -c Release --no-build -- "${arguments[@]}" || status=1
done
exit $status
