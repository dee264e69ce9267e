# Sourced by ./run and ./test: makes sure the Debian packages the shell needs are installed.
# As root it installs what is missing; otherwise it stops with the exact command to run.

# The Lua modules, the default fonts for Latin and Chinese, the C compiler the script binding's native trampoline is built with, the virtual
# screen, and the libraries the window opens at run time (X11, OpenGL).
shell_packages=(lua-lpeg lua-cjson lua-filesystem gcc xvfb fonts-dejavu-core fonts-droid-fallback
  libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1)

ensure_packages() {
  local missing=() p
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" -eq 0 ]; then
    echo "installing Debian packages: ${missing[*]}" >&2
    export DEBIAN_FRONTEND=noninteractive
    if ! apt-get install -y -q "${missing[@]}" >/dev/null 2>&1; then
      apt-get update -q >/dev/null && apt-get install -y -q "${missing[@]}" >/dev/null
    fi
  else
    echo "error: missing Debian packages: ${missing[*]}" >&2
    echo "install them with:" >&2
    echo "  sudo apt-get install ${missing[*]}" >&2
    exit 1
  fi
}

require_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "error: the .NET 10 SDK (dotnet) is not on PATH; see https://learn.microsoft.com/dotnet/core/install/linux-debian" >&2
    exit 1
  fi
}
