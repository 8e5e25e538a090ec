#!/usr/bin/env bash
# The Linux release: publishes the app self-contained and ReadyToRun for linux-x64, then wraps it
# as a tarball (a launcher script, a menu entry, the icon) and as a Debian package (dpkg-deb).
#   packaging/linux/build.sh [OUT_DIR]     (default artifacts/)
# Writes OUT_DIR/yokogao-VERSION-linux-x64.tar.gz and OUT_DIR/yokogao_VERSION_amd64.deb.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
out=$(realpath -m "${1:-$root/artifacts}")
here="$root/packaging/linux"
version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' "$root/src/Yokogao.App/Yokogao.App.csproj")
publish="$out/publish/linux-x64"

rm -rf "$publish"
dotnet publish "$root/src/Yokogao.App" -p:PublishProfile=linux-x64 -p:PublishDir="$publish/" -nologo -v q
# What only a developer needs: the debug symbols.
rm -f "$publish"/*.pdb
chmod -R u=rwX,go=rX "$publish"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The tarball: yokogao-VERSION/{yokogao, install.sh, yokogao.desktop, yokogao.png, lib/…}.
tree="$work/yokogao-$version"
mkdir -p "$tree/lib"
cp -a "$publish/." "$tree/lib/"
install -m 755 "$here/launcher.sh" "$tree/yokogao"
install -m 755 "$here/install.sh" "$tree/install.sh"
install -m 644 "$here/yokogao.desktop" "$here/yokogao.png" "$tree/"
tar -C "$work" --owner=0 --group=0 -czf "$out/yokogao-$version-linux-x64.tar.gz" "yokogao-$version"

# The Debian package: the program in /opt/yokogao, the command in /usr/bin, the menu entry and icon.
deb="$work/deb"
mkdir -p "$deb/DEBIAN" "$deb/opt/yokogao" "$deb/usr/bin" "$deb/usr/share/applications" \
  "$deb/usr/share/icons/hicolor/256x256/apps" "$deb/usr/share/doc/yokogao"
cp -a "$publish/." "$deb/opt/yokogao/"
printf '#!/bin/sh\nexec /opt/yokogao/Yokogao "$@"\n' > "$deb/usr/bin/yokogao"
chmod 755 "$deb/usr/bin/yokogao"
install -m 644 "$here/yokogao.desktop" "$deb/usr/share/applications/yokogao.desktop"
install -m 644 "$here/yokogao.png" "$deb/usr/share/icons/hicolor/256x256/apps/yokogao.png"
install -m 644 "$root/src/Yokogao.App/assets/fonts/OFL.txt" "$deb/usr/share/doc/yokogao/OFL-NotoSansJP.txt"
size=$(du -sk "$deb" | cut -f1)
cat > "$deb/DEBIAN/control" <<CONTROL
Package: yokogao
Version: $version
Architecture: amd64
Maintainer: Yokogao <support@yokogao.invalid>
Installed-Size: $size
Section: graphics
Priority: optional
Depends: libc6, libgcc-s1, libstdc++6, zlib1g, libicu72 | libicu74 | libicu76 | libicu-dev, libssl3 | libssl3t64, libgl1, libegl1, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6
Recommends: libwebkit2gtk-4.1-0, xdg-utils
Description: facial profile photography and lip change simulation
 Take a side-view photo of a patient, set the guide line that fixes the
 photo's scale, mark the soft-tissue landmarks and show the patient a lip
 change on the photo. Records are kept in the user's data folder.
 The interface is in Japanese.
CONTROL
cat > "$deb/DEBIAN/postinst" <<'POSTINST'
#!/bin/sh
set -e
if [ "$1" = "configure" ]; then
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q /usr/share/applications || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q /usr/share/icons/hicolor || true
fi
exit 0
POSTINST
chmod 755 "$deb/DEBIAN/postinst"
dpkg-deb --root-owner-group -Zgzip --build "$deb" "$out/yokogao_${version}_amd64.deb" >/dev/null
echo "$out/yokogao-$version-linux-x64.tar.gz"
echo "$out/yokogao_${version}_amd64.deb"
