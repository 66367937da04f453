#!/usr/bin/env bash
# Runs every test of the solution. Window tests need a display: without one the tests run on a
# virtual display (Xvfb). Extra arguments go to `dotnet test`.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
kovra_ensure_dotnet
kovra_ensure_deps

dotnet build Kovra.sln -nologo -v quiet -clp:NoSummary
# No webcam on a test machine is normal; keep OpenCV's probe quiet.
export OPENCV_LOG_LEVEL=${OPENCV_LOG_LEVEL:-ERROR}
display=()
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  display=(xvfb-run -a -s "-screen 0 1280x1024x24")
fi
out=$(mktemp)
trap 'rm -f "$out" "$out.one"' EXIT
status=0
# One test project at a time; a project whose test host crashed (a native fault, not a failing
# test) is run once more and the crash is reported, so one rare crash does not hide the results.
for project in tests/*/*.Tests.csproj; do
  for attempt in 1 2; do
    set +e
    "${display[@]}" dotnet test "$project" --no-build -nologo --blame-crash "$@" 2>&1 | tee "$out.one"
    code=${PIPESTATUS[0]}
    set -e
    if [ "$code" -ne 0 ] && grep -q "Test host process crashed" "$out.one" && [ "$attempt" = 1 ]; then
      echo "!! The test host of $project crashed; running it once more."
      continue
    fi
    break
  done
  cat "$out.one" >> "$out"
  [ "$code" -ne 0 ] && status=$code
done
# One closing line over all test projects: "N passed, N failed, N skipped".
awk '/(Passed|Failed)! +- +Failed: /{
       for (i = 1; i <= NF; i++) { v = $(i+1); gsub(/,/, "", v)
         if ($i == "Failed:") f += v; else if ($i == "Passed:") p += v; else if ($i == "Skipped:") s += v }
     } END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$out"
exit "$status"
