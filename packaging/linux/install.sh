#!/bin/sh
# Adds Plummet to the desktop's application menu for this user: a menu entry that starts this folder's Plummet by
# its full path, the icon in the usual sizes, and the type of Plummet's replay files (*.plummet-replay), which the
# entry opens, so a shared run plays when opened from the file manager. Run it again after moving the folder;
# --remove takes them away.
#   ./install.sh [--remove]
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor"
sizes="16 24 32 48 64 128 256 512"
mime="$data/mime"

if [ "${1:-}" = "--remove" ]; then
    rm -f "$apps/plummet.desktop"
    for s in $sizes; do rm -f "$icons/${s}x$s/apps/plummet.png"; done
    rm -f "$mime/packages/plummet.xml"
    command -v update-mime-database >/dev/null 2>&1 && update-mime-database "$mime" >/dev/null 2>&1 || true
    echo "Plummet is no longer in the application menu."
    exit 0
fi

mkdir -p "$apps"
for s in $sizes; do
    mkdir -p "$icons/${s}x$s/apps"
    cp "$here/icons/plummet-$s.png" "$icons/${s}x$s/apps/plummet.png"
done
# The Exec line quotes the path, which may hold spaces; the desktop's own quoting rules escape \ " ` and $.
exec_path=$(printf '%s' "$here/Plummet" | sed 's/[\\"`$]/\\\\&/g')
sed "s|^Exec=.*|Exec=\"$exec_path\" %f|" "$here/plummet.desktop" > "$apps/plummet.desktop"
chmod 644 "$apps/plummet.desktop"
mkdir -p "$mime/packages"
cat > "$mime/packages/plummet.xml" <<'XML'
<?xml version="1.0" encoding="UTF-8"?>
<mime-info xmlns="http://www.freedesktop.org/standards/shared-mime-info">
  <mime-type type="application/x-plummet-replay">
    <comment>Plummet replay</comment>
    <glob pattern="*.plummet-replay"/>
    <magic><match type="string" offset="0" value="PLMREPLY"/></magic>
  </mime-type>
</mime-info>
XML
command -v update-mime-database >/dev/null 2>&1 && update-mime-database "$mime" >/dev/null 2>&1 || true
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" >/dev/null 2>&1 || true
echo "Plummet is in the application menu ($apps/plummet.desktop starts $here/Plummet)."
