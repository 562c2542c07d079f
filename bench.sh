#!/usr/bin/env bash
# Builds the benchmarks (bench/) in Release and runs the one named: ./bench.sh NAME
set -euo pipefail
cd "$(dirname "$0")"
source tools/setup.sh
stampwell_setup
dotnet build bench/Bench.csproj -c Release -v quiet -nologo -clp:NoSummary >&2
if [[ -n "${STAMPWELL_BUILD_ROOT:-}" ]]; then out="$STAMPWELL_BUILD_ROOT/bin/Bench/Release/net10.0"; else out="bench/bin/Release/net10.0"; fi
exec dotnet "$out/Stampwell.Bench.dll" "$@"
