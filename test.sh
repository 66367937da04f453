#!/usr/bin/env bash
# Runs every test of the solution. Window tests need a display: without one the tests run on a
# virtual display (Xvfb). Extra arguments go to `dotnet test`.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
kovra_ensure_dotnet
kovra_ensure_deps

dotnet build Kovra.sln -nologo -v quiet -clp:NoSummary
cmd=(dotnet test Kovra.sln --no-build -nologo "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  cmd=(xvfb-run -a -s "-screen 0 1280x1024x24" "${cmd[@]}")
fi
out=$(mktemp)
trap 'rm -f "$out"' EXIT
set +e
"${cmd[@]}" 2>&1 | tee "$out"
status=${PIPESTATUS[0]}
set -e
# One closing line over all test projects: "N passed, N failed, N skipped".
awk '/(Passed|Failed)! +- +Failed: /{
       for (i = 1; i <= NF; i++) { v = $(i+1); gsub(/,/, "", v)
         if ($i == "Failed:") f += v; else if ($i == "Passed:") p += v; else if ($i == "Skipped:") s += v }
     } END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$out"
exit "$status"
