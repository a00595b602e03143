# Shared by ./lanehold and ./test.

require_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "error: the .NET 10 SDK is needed (dotnet on PATH); see README.md" >&2
    exit 2
  fi
}

# Installs Debian's virtual X server and the X and GL libraries raylib loads,
# when they are missing and we may install (root). Without a display nothing else can open a window.
ensure_display_packages() {
  local want="xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxcursor1 libxi6 libxinerama1 libxrandr2"
  local missing=""
  for p in $want; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing="$missing $p"
  done
  [ -z "$missing" ] && return 0
  if [ "$(id -u)" -ne 0 ]; then
    echo "warning: missing packages:$missing (install them with apt-get as root)" >&2
    return 0
  fi
  echo "installing:$missing" >&2
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >&2 && apt-get install -y -qq --no-install-recommends $missing >&2
}
