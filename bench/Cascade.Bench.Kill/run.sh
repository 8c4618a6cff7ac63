#!/usr/bin/env bash
# Runs the kill probe over SQLite and over a throwaway PostgreSQL cluster, writing RESULTS.md.
set -euo pipefail
cd "$(dirname "$0")/../.."
source .ci/postgres.sh
pg_start
trap pg_stop EXIT
dotnet run -c Release --project bench/Cascade.Bench.Kill -- --out bench/Cascade.Bench.Kill/RESULTS.md "$@"
