#!/bin/sh
# Adds Lanebreaker to your desktop's application menu, for you alone, pointing at this folder.
# Run it again after moving the folder; "--remove" takes the entry out again.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
id=net.lanebreaker.Lanebreaker
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac

if [ "${1:-}" = "--remove" ]; then
  rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
  for icon in "$data"/icons/hicolor/*/apps/$id.png; do rm -f "$icon"; done
  echo "Lanebreaker was taken out of the application menu."
  exit 0
fi

mkdir -p "$data/applications" "$data/metainfo"
for dir in "$here"/share/icons/hicolor/*/apps; do
  size="$(basename "$(dirname "$dir")")"
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/$id.png" "$data/icons/hicolor/$size/apps/$id.png"
done
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"
# Exec quotes the path (the folder may hold spaces); a backslash, a quote, a backtick or a dollar sign is escaped.
exec_path="$(printf '%s' "$here/Lanebreaker.Desktop" | sed 's/[\\"`$]/\\\\&/g')"
sed -e "s|^Exec=.*|Exec=\"$exec_path\"|" -e "s|^TryExec=.*|TryExec=$here/Lanebreaker.Desktop|" \
  "$here/share/applications/$id.desktop" > "$data/applications/$id.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "Lanebreaker is in the application menu (entry: $data/applications/$id.desktop)."
