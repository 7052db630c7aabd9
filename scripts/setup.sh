# Shared set-up for ./quelto and ./test.sh: system packages, .NET restore and a build that is reused.
# shellcheck shell=bash

QUELTO_ROOT="${QUELTO_ROOT:-$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)}"
QUELTO_APP_DIR="$QUELTO_ROOT/.build/app"

say() { printf 'quelto: %s\n' "$*" >&2; }

ensure_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    say "the .NET SDK 10 is needed (dotnet on PATH); install it and run again."
    exit 1
  fi
}

# Debian packages by purpose: runtime (window, JPEG, the web windows' browser, sound out and microphones through the
# desktop's sound server), test (adds the virtual screen and a sound server of the tests' own: PulseAudio with a
# null sink and a sine played as a microphone).
quelto_packages() {
  case "$1" in
    runtime) echo "libturbojpeg0 libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 zlib1g fonts-hosny-amiri chromium libopenal1 libpulse0" ;;
    test) echo "libturbojpeg0 libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 zlib1g xvfb xauth libxtst6 chromium libopenal1 libpulse0 pulseaudio pulseaudio-utils" ;;
  esac
}

ensure_packages() {
  local missing=() p
  for p in $(quelto_packages "$1"); do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    say "installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null && apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null \
      || { say "apt-get could not install: ${missing[*]}"; exit 1; }
  else
    say "missing Debian packages: ${missing[*]}"
    say "install them with: sudo apt-get install ${missing[*]}"
    exit 1
  fi
}

# Builds the application into .build/app unless the build there is newer than every source file.
build_app() {
  local stamp="$QUELTO_APP_DIR/.stamp"
  if [ -f "$stamp" ] && [ -z "$(find "$QUELTO_ROOT/src" "$QUELTO_ROOT/Directory.Build.props" -newer "$stamp" -type f \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.json' -o -name '*.png' -o -name '*.ttf' \) -print -quit 2>/dev/null)" ]; then
    return 0
  fi
  say "building (first use or sources changed)..."
  dotnet build "$QUELTO_ROOT/src/Quelto/Quelto.csproj" -c Release -o "$QUELTO_APP_DIR" -nologo -v quiet -clp:ErrorsOnly >&2 \
    || { say "build failed"; exit 1; }
  touch "$stamp"
}
