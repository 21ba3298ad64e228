# Shared by run.sh and test.sh: install the Debian packages the game (and its tests) need, only when
# some are missing. As root apt-get runs directly; otherwise through sudo.

# Packages the window needs: fonts for every language, GL (software rendering works), X11 and sound.
REBOUND_RUNTIME_PACKAGES=(fontconfig fonts-dejavu-core fonts-noto-cjk libgl1 libgl1-mesa-dri libegl1
  libx11-6 libxext6 libxrandr2 libxinerama1 libxcursor1 libxi6 "libasound2t64|libasound2")
# Extra packages for the tests: a virtual display for the window tests, and a way to press keys in it.
REBOUND_TEST_PACKAGES=(xvfb xauth xdotool)

rebound_installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }

rebound_apt() {
  if [ "$(id -u)" -eq 0 ]; then DEBIAN_FRONTEND=noninteractive apt-get "$@"
  else sudo DEBIAN_FRONTEND=noninteractive apt-get "$@"; fi
}

# rebound_ensure_packages PKG... ; "a|b" means either package will do (names differ across Debian releases).
rebound_ensure_packages() {
  if ! command -v dpkg-query >/dev/null 2>&1; then
    echo "note: not a Debian system; install the packages listed in README.md yourself" >&2
    return 0
  fi
  local missing=() alts=() want p ok
  for want in "$@"; do
    ok=0
    IFS='|' read -r -a alts <<<"$want"
    for p in "${alts[@]}"; do rebound_installed "$p" && ok=1 && break; done
    [ "$ok" -eq 1 ] || missing+=("$want")
  done
  [ "${#missing[@]}" -eq 0 ] && return 0
  echo "installing Debian packages: ${missing[*]}"
  rebound_apt update -qq
  local pick=()
  for want in "${missing[@]}"; do
    IFS='|' read -r -a alts <<<"$want"
    local chosen="${alts[0]}"
    for p in "${alts[@]}"; do
      if apt-cache show "$p" >/dev/null 2>&1; then chosen="$p"; break; fi
    done
    pick+=("$chosen")
  done
  rebound_apt install -y -qq --no-install-recommends "${pick[@]}"
}

rebound_ensure_dotnet() {
  if command -v dotnet >/dev/null 2>&1 && dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then return 0; fi
  echo "the .NET 10 SDK is needed; trying the dotnet-sdk-10.0 package" >&2
  if ! rebound_apt install -y -qq dotnet-sdk-10.0; then
    echo "error: install the .NET 10 SDK (package dotnet-sdk-10.0 from Microsoft's Debian feed), then run this again" >&2
    exit 1
  fi
}
