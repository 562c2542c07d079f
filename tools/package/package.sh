#!/usr/bin/env bash
# The work of ./package: a self-contained release of the app (ReadyToRun) laid out as an installed
# system holds it, and the Debian package built from that tree. Sourced by ./package after
# tools/setup.sh; prints the path of the package it wrote.
set -euo pipefail

STAMPWELL_PACKAGE_DIR=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)

# The app's own version, as its project states it.
stampwell_app_version() {
    dotnet msbuild src/App/App.csproj -getProperty:Version -nologo
}

# The Debian architecture of a .NET runtime identifier.
stampwell_deb_arch() {
    case "$1" in
        linux-x64) echo amd64 ;;
        linux-arm64) echo arm64 ;;
        *) echo "stampwell: no Debian architecture for $1" >&2; return 1 ;;
    esac
}

# Publishes the app self-contained and compiled ahead of time into $1.
stampwell_publish_release() {
    local out=$1 rid=$2
    rm -rf "$out"
    stampwell_in_turn dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained true \
        -p:PublishReadyToRun=true -o "$out" -v quiet -nologo -clp:NoSummary >&2
}

# The app's files under /usr/lib/stampwell, owned by root, executable only where they are programs,
# and its command in /usr/bin (a link the app's own launcher follows back to its folder).
stampwell_lay_out_app() {
    local app=$1 root=$2
    mkdir -p "$root/usr/lib" "$root/usr/bin"
    cp -a "$app" "$root/usr/lib/stampwell"
    find "$root/usr/lib/stampwell" -type d -exec chmod 755 {} +
    find "$root/usr/lib/stampwell" -type f -exec chmod 644 {} +
    chmod 755 "$root/usr/lib/stampwell/Stampwell" "$root/usr/lib/stampwell/createdump"
    # The native libraries of the app's packages come with their symbols; the runtime's come stripped.
    find "$root/usr/lib/stampwell" -name '*.so*' -type f -exec strip --strip-unneeded {} +
    ln -s ../lib/stampwell/Stampwell "$root/usr/bin/stampwell"
}

# The desktop's files: the entry (as the app writes it), icons, AppStream metainfo, MIME types.
stampwell_lay_out_desktop() {
    local app=$1 root=$2 version=$3 date=$4 share=$2/usr/share
    mkdir -p "$share/applications" "$share/metainfo" "$share/mime/packages" "$share/icons/hicolor"
    "$app/Stampwell" --desktop-entry >"$share/applications/stampwell.desktop"
    local types; types=$(sed -n 's/^MimeType=//p' "$share/applications/stampwell.desktop" | tr ';' '\n' | grep -v '^x-scheme-handler/' | grep -v '^$')
    local media; media=$(sed 's|.*|    <mediatype>&</mediatype>|' <<<"$types")
    VERSION=$version DATE=$date MEDIA=$media python3 - "$STAMPWELL_PACKAGE_DIR/com.vexmoor.stampwell.metainfo.xml" >"$share/metainfo/com.vexmoor.stampwell.metainfo.xml" <<'PY'
import os, sys
text = open(sys.argv[1], encoding="utf-8").read()
for key in ("VERSION", "DATE"):
    text = text.replace("@" + key + "@", os.environ[key])
sys.stdout.write(text.replace("@MEDIATYPES@\n", os.environ["MEDIA"] + "\n"))
PY
    cp "$STAMPWELL_PACKAGE_DIR/stampwell-mime.xml" "$share/mime/packages/stampwell.xml"
    dotnet run --project tools/IconGen -c Release -v quiet -- --hicolor "$share/icons/hicolor" >&2
    local type
    for type in $types; do
        grep -q "type=\"$type\"" "$share/mime/packages/stampwell.xml" \
            || { echo "stampwell: the desktop entry opens $type, which tools/package/stampwell-mime.xml does not declare" >&2; return 1; }
    done
}

# The documents Debian asks for: the copyright file, the changelog and the manual page, compressed as it wants them.
stampwell_lay_out_docs() {
    local root=$1 version=$2
    local doc=$root/usr/share/doc/stampwell man=$root/usr/share/man/man1
    mkdir -p "$doc" "$man"
    cp "$STAMPWELL_PACKAGE_DIR/copyright" "$doc/copyright"
    local top; top=$(sed -n '1s/^stampwell (\([^)]*\)).*/\1/p' "$STAMPWELL_PACKAGE_DIR/changelog")
    if [[ "$top" != "$version" ]]; then
        echo "stampwell: the app is version $version but tools/package/changelog begins with $top: add an entry for $version" >&2
        return 1
    fi
    gzip -9n <"$STAMPWELL_PACKAGE_DIR/changelog" >"$doc/changelog.gz"
    gzip -9n <"$STAMPWELL_PACKAGE_DIR/stampwell.1" >"$man/stampwell.1.gz"
    mkdir -p "$root/usr/share/lintian/overrides"
    cp "$STAMPWELL_PACKAGE_DIR/lintian-overrides" "$root/usr/share/lintian/overrides/stampwell"
}

# The package's control file: what it needs of the system to run.
stampwell_control() {
    local version=$1 arch=$2 size=$3
    cat <<CONTROL
Package: stampwell
Version: $version
Architecture: $arch
Maintainer: The Stampwell developers <maintainers@users.noreply.c-seed-0247f6ab.example>
Installed-Size: $size
Depends: libc6, libgcc-s1, libstdc++6, libicu72 | libicu74 | libicu76, libssl3 | libssl3t64, zlib1g, libgl1, libx11-6, libxext6, libxcursor1, libxi6, libxrandr2, libxss1, fontconfig
Recommends: libassimp5, xdg-utils, fonts-dejavu-core, fonts-wqy-microhei, fonts-tlwg-loma-ttf, xclip | wl-clipboard
Section: graphics
Priority: optional
Description: desktop 3D skin painter
 Stampwell opens a 3D model (glTF, GLB, OBJ, FBX, STL and the other formats
 of the general importer), stamps picture decals onto it in any colour, poses
 its bones and keeps the results in a local library that saves itself. It
 opens the skins the game hands over with skin:// links.
CONTROL
}

# Builds the package into $1 (a folder); prints its path.
stampwell_package() {
    local dest=$1 rid version arch date work
    rid=$(stampwell_rid)
    arch=$(stampwell_deb_arch "$rid")
    version=$(stampwell_app_version)
    date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
    work="$dest/work"
    mkdir -p "$dest"
    stampwell_publish_release "$work/app" "$rid"
    rm -rf "$work/root"
    mkdir -p "$work/root/DEBIAN"
    stampwell_lay_out_app "$work/app" "$work/root"
    stampwell_lay_out_desktop "$work/app" "$work/root" "$version" "$date"
    stampwell_lay_out_docs "$work/root" "$version"
    # The caches of desktop entries, MIME types and icons are refreshed by the triggers of
    # desktop-file-utils, shared-mime-info and hicolor-icon-theme: the package needs no scripts.
    local size; size=$(du -sk --exclude=DEBIAN "$work/root" | cut -f1)
    stampwell_control "$version" "$arch" "$size" >"$work/root/DEBIAN/control"
    local deb="$dest/stampwell_${version}_${arch}.deb"
    dpkg-deb --build --root-owner-group -Zxz "$work/root" "$deb" >&2
    echo "$deb"
}
