# Sourced by the scripts that need system packages: install_packages NAME… installs those of them that are missing, on
# Debian, through apt-get (as root, or through sudo); elsewhere it does nothing.
install_packages() {
    command -v dpkg-query >/dev/null || return 0
    local package missing=() as_root=()
    for package in "$@"; do
        [[ $(dpkg-query -W -f '${Status}' "$package" 2>/dev/null) == *"ok installed"* ]] || missing+=("$package")
    done
    ((${#missing[@]})) || return 0
    ((EUID == 0)) || as_root=(sudo)
    echo "Installing ${missing[*]}"
    "${as_root[@]}" apt-get update -qq &&
        "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
}

# What the studio itself needs on Debian: OpenGL, in software where there is no driver, with a display and without; what
# SDL loads on X11; the open and save dialogs where no desktop portal answers, with a font for their Chinese titles and
# file names; the system's JPEG decoder with its vector code, which imports decode with where it is installed; the
# system's secret store for the API key.
# shellcheck disable=SC2034 # used by the scripts that source this file
studio_packages=(
    libegl1 libegl-mesa0 libgl1 libglx-mesa0 libgl1-mesa-dri
    libx11-6 libx11-xcb1 libxcursor1 libxext6 libxfixes3 libxi6 libxrandr2 libxss1 libxtst6
    zenity fonts-wqy-microhei
    libturbojpeg0
    libsecret-1-0
)
