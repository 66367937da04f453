# Installs the system packages Kovra needs when they are missing (Debian):
#   libgtk-3-0   OpenCV's native runtime links against it
#   xvfb, xauth  a virtual display for the tests and for --headless-window
#   fonts-dejavu-core  the interface font
#   libgl1, libgl1-mesa-dri  OpenGL for the window (software rendering under Xvfb)
#   ffmpeg       the sound tracks of videos, and the sample library's tunes and muxed tracks
# Sourced by run.sh and test.sh; runs apt-get once, only when something is missing.
kovra_ensure_deps() {
  local missing=()
  local gtk=libgtk-3-0
  if ! dpkg -s libgtk-3-0 >/dev/null 2>&1 && ! dpkg -s libgtk-3-0t64 >/dev/null 2>&1; then missing+=("$gtk"); fi
  command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb xauth)
  [ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || missing+=(fonts-dejavu-core)
  dpkg -s libgl1 >/dev/null 2>&1 || missing+=(libgl1)
  dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || missing+=(libgl1-mesa-dri)
  command -v ffmpeg >/dev/null 2>&1 || missing+=(ffmpeg)
  [ ${#missing[@]} -eq 0 ] && return 0
  echo "Installing system packages: ${missing[*]}"
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then sudo="sudo"; else
      echo "Missing packages (${missing[*]}) and no root rights to install them; please install them." >&2
      return 1
    fi
  fi
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq
  if ! $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"; then
    # Newer Debian names the GTK package libgtk-3-0t64.
    local retry=("${missing[@]/#libgtk-3-0/libgtk-3-0t64}")
    $sudo apt-get install -y -qq --no-install-recommends "${retry[@]}"
  fi
}

kovra_ensure_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET SDK (dotnet) is needed: https://dot.net — or Debian's dotnet-sdk package." >&2
    return 1
  fi
}
