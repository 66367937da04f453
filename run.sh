#!/usr/bin/env bash
# Runs Kovra: builds it, starts the embedded content server with the sample library and opens
# the window. Options are passed to the app (./run.sh --help lists them); --headless-window runs
# the window on a virtual display (Xvfb) when there is no real one.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
kovra_ensure_dotnet
kovra_ensure_deps

# The sample library is generated, not kept in the repository: build it on the first run and
# again whenever its generator (the content kit or the tracker's page code) has changed.
sample_library=.cache/sample-library
if [ ! -f "$sample_library/upload/kovra.json" ] \
   || [ -n "$(find src/Kovra.Content src/Kovra.Tracking -name '*.cs' -newer "$sample_library/upload/kovra.json" -print -quit)" ]; then
  echo "Building the sample library into $sample_library ..."
  dotnet run --project src/Kovra.Content -c Release -- sample "$sample_library" >/dev/null
fi

# One line for the build; its whole output only when it fails.
build_log=$(mktemp)
echo "Building Kovra ..."
if ! dotnet build src/Kovra.App -c Release -nologo -v quiet -clp:NoSummary >"$build_log" 2>&1; then
  cat "$build_log"
  rm -f "$build_log"
  echo "The build failed." >&2
  exit 1
fi
rm -f "$build_log"
app=(dotnet src/Kovra.App/bin/Release/net10.0/Kovra.dll --sample "$PWD/$sample_library")

headless_window=0
for a in "$@"; do [ "$a" = "--headless-window" ] && headless_window=1; done
if [ "$headless_window" = 1 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  # Big enough for a 1920x1080 window in either orientation.
  exec xvfb-run -a -s "-screen 0 1920x1920x24" "${app[@]}" "$@"
fi
exec "${app[@]}" "$@"
