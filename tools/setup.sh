#!/usr/bin/env bash
# Shared set-up for ./run and ./test: the apt packages the app and the tests need, and the .NET SDK check.
# Sourced by the scripts; safe to run on its own.
set -euo pipefail

STAMPWELL_APT_PACKAGES=(xvfb xauth libgl1 libgl1-mesa-dri libx11-6 libxext6 libxcursor1 libxi6
    libxrandr2 libxss1 libicu72 libminizip1 xdotool imagemagick fontconfig fonts-dejavu-core fonts-wqy-microhei
    xclip wl-clipboard
    # Thai and Devanagari letters and Japanese forms of the ideographs for translated texts and text decals (Latin,
    # Arabic and Hebrew come with DejaVu, Chinese and Korean with WenQuanYi)
    fonts-tlwg-loma-ttf fonts-lohit-deva fonts-ipafont-gothic
    # opening links and registering the skin:// handler and model file types (--install-desktop)
    xdg-utils desktop-file-utils
    # the session bus and a notification server the reminder tests speak to; a clock moved on for the end-to-end start
    dbus dbus-daemon dunst faketime
    # xprop: the tests set the X resources (Xft.dpi) the interface scale is read from
    x11-utils
    # flock: builds of one checkout take turns
    util-linux
    # the general importer: the system's assimp 5 (the bundled 4.1 build serves only without it); its
    # headers and gcc for the test that checks the structure layouts read from it, its command line
    # for the tests and tools/assimp-formats/compare.py (python3) that compare what it opens with what the app opens
    libassimp5 libassimp-dev gcc assimp-utils python3
    # ./package: the Debian package and the checks of its files (lintian, appstreamcli, desktop-file-validate)
    dpkg-dev lintian appstream
    # the picture import test watches that an SVG naming outside files opens none
    strace)

stampwell_missing_packages() {
    local status
    status=$(dpkg-query -W -f='${Package} ${Status}\n' "${STAMPWELL_APT_PACKAGES[@]}" 2>/dev/null || true)
    local p
    for p in "${STAMPWELL_APT_PACKAGES[@]}"; do
        if ! grep -q "^$p install ok installed$" <<<"$status"; then
            printf '%s\n' "$p"
        fi
    done
}

stampwell_setup() {
    if ! command -v dpkg-query >/dev/null 2>&1; then
        echo "stampwell: this set-up expects a Debian-based system (dpkg-query not found)." >&2
        return 1
    fi
    local missing
    missing=$(stampwell_missing_packages)
    if [[ -n "$missing" ]]; then
        # shellcheck disable=SC2086
        local list; list=$(echo $missing)
        echo "stampwell: installing missing packages: $list"
        local sudo=()
        if [[ $(id -u) -ne 0 ]]; then
            if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
                sudo=(sudo -n)
            else
                echo "stampwell: these packages are missing and cannot be installed without root: $list" >&2
                echo "stampwell: install them with: sudo apt-get install $list" >&2
                return 1
            fi
        fi
        # shellcheck disable=SC2086
        "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -q
        # shellcheck disable=SC2086
        "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends $list
    fi
    if ! command -v dotnet >/dev/null 2>&1; then
        echo "stampwell: 'dotnet' is not on PATH. The .NET 10 SDK is required: https://dotnet.microsoft.com/download/dotnet/10.0" >&2
        return 1
    fi
    export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}

# Optional external judges for the tests: Blender reads saved models back. About 170 MB to
# download and 660 MB installed, a minute here; a test that needs it is skipped when it is missing.
# STAMPWELL_SKIP_BLENDER=1 leaves it out. Never fails the caller.
STAMPWELL_OPTIONAL_TEST_PACKAGES=(blender python3-numpy)
# The desktop's file-chooser portal with its GTK back end, which the file chooser's tests drive
# on a private bus (a few MB; installed with or without Blender).
STAMPWELL_PORTAL_TEST_PACKAGES=(xdg-desktop-portal xdg-desktop-portal-gtk)

stampwell_optional_test_packages() {
    local wanted=("${STAMPWELL_PORTAL_TEST_PACKAGES[@]}")
    [[ "${STAMPWELL_SKIP_BLENDER:-}" == 1 ]] || wanted+=("${STAMPWELL_OPTIONAL_TEST_PACKAGES[@]}")
    local missing=() p
    for p in "${wanted[@]}"; do
        dpkg-query -W -f='${Status}\n' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
    done
    [[ ${#missing[@]} -eq 0 ]] && return 0
    local sudo=()
    if [[ $(id -u) -ne 0 ]]; then
        if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then sudo=(sudo -n); else
            echo "stampwell: optional test packages missing (their tests skip): ${missing[*]}" >&2
            return 0
        fi
    fi
    echo "stampwell: installing optional test packages: ${missing[*]}"
    local install=("${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends "${missing[@]}")
    "${install[@]}" >/dev/null 2>&1 \
        || { "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -q >/dev/null 2>&1; "${install[@]}" >/dev/null; } \
        || echo "stampwell: could not install ${missing[*]}; their tests will skip" >&2
    # The downloaded archives are not needed once installed.
    "${sudo[@]}" apt-get clean >/dev/null 2>&1 || true
    return 0
}

# The folder the build writes a project's output to (follows STAMPWELL_BUILD_ROOT when set).
stampwell_out_dir() {
    local project=$1 config=$2 root
    root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
    if [[ -n "${STAMPWELL_BUILD_ROOT:-}" ]]; then
        echo "$STAMPWELL_BUILD_ROOT/bin/$project/$config/net10.0"
    else
        echo "$root/src/$project/bin/$config/net10.0"
    fi
}

# The .NET runtime identifier of this machine (linux-x64, linux-arm64).
stampwell_rid() {
    case "$(uname -m)" in
        x86_64) echo linux-x64 ;;
        aarch64 | arm64) echo linux-arm64 ;;
        *) echo "linux-$(uname -m)" ;;
    esac
}

# True when the stamp file is missing or a file or folder below the given paths (build outputs
# aside) is newer than it: a source, asset or project file changed, or one was added or removed.
stampwell_changed_since() {
    local stamp=$1; shift
    [[ -f "$stamp" ]] || return 0
    [[ -n "$(find "$@" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ]]
}

# Runs a command holding the build lock of this checkout (beside its build output, so under
# STAMPWELL_BUILD_ROOT when that is set): two ./run, ./test or ./bench at once build in turn instead
# of writing the same files together. The command's own children (the build servers that outlive
# it) do not hold the lock.
stampwell_in_turn() {
    local root lock
    root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
    lock="${STAMPWELL_BUILD_ROOT:-$root}/.build.lock"
    mkdir -p "$(dirname "$lock")"
    if ! flock -n "$lock" true; then echo "stampwell: another build of this checkout is running; waiting for it" >&2; fi
    flock -o "$lock" "$@"
}

if [[ "${BASH_SOURCE[0]}" == "$0" ]]; then
    stampwell_setup
fi
