# Sourced by play.sh and test.sh: installs the Debian packages a command needs when they are missing.
# Usage: need_packages "what for" package...   (each package is checked by the file it provides)

have_package() {
  case "$1" in
    ffmpeg) command -v ffmpeg >/dev/null 2>&1 && command -v ffprobe >/dev/null 2>&1 ;;
    pure-ftpd) [ -x /usr/sbin/pure-ftpd ] && [ -x /usr/bin/pure-pw ] ;;
    openssl) command -v openssl >/dev/null 2>&1 ;;
    fonts-dejavu-core) [ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] ;;
    libfontconfig1) ldconfig -p 2>/dev/null | grep libfontconfig.so.1 >/dev/null ;;
    *) dpkg -s "$1" >/dev/null 2>&1 ;;
  esac
}

need_packages() {
  local why="$1"; shift
  local missing=() p
  for p in "$@"; do have_package "$p" || missing+=("$p"); done
  [ ${#missing[@]} -eq 0 ] && return 0
  echo "setup: installing ${missing[*]} (Debian packages, for $why)"
  local sudo=()
  [ "$(id -u)" -eq 0 ] || sudo=(sudo)
  export DEBIAN_FRONTEND=noninteractive
  "${sudo[@]}" apt-get update -qq >/dev/null 2>&1 || true
  if ! "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null 2>&1; then
    echo "setup: could not install ${missing[*]}; install them by hand (apt-get install ${missing[*]})" >&2
    return 1
  fi
}

need_dotnet() {
  command -v dotnet >/dev/null 2>&1 && return 0
  echo "setup: the .NET 10 SDK (dotnet) is missing; install it first" >&2
  return 1
}
