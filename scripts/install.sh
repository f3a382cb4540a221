#!/bin/sh
# Installs Prism Siege for this user: the game in ~/.local/opt/prism-siege, the command
# prism-siege in ~/.local/bin, the menu entry, the icon, the metainfo and the shell completions
# under ~/.local/share (or XDG_DATA_HOME).
# "./install.sh --remove" takes all of it away again, with the folders it made, and refreshes
# the menu and the icon cache; saved progress and options stay (see README.txt).
set -eu
app=io.github.prism_siege.prismsiege
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
opt="$HOME/.local/opt/prism-siege"
bin="$HOME/.local/bin"
# The folders install made, so that removing takes those away again and no other.
made="$opt/.made-folders"

refresh() {
  if command -v update-desktop-database >/dev/null 2>&1 && [ -d "$data/applications" ]; then
    update-desktop-database -q "$data/applications" 2>/dev/null || true
  fi
  if [ -f "$data/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -f -t "$data/icons/hicolor" 2>/dev/null || true
  fi
}

if [ "${1:-}" = "--remove" ]; then
  folders=""
  [ -f "$made" ] && folders="$(cat "$made")"
  rm -rf "$opt"
  rm -f "$bin/prism-siege" "$data/applications/$app.desktop" "$data/metainfo/$app.metainfo.xml" \
        "$data/bash-completion/completions/prism-siege" "$data/fish/vendor_completions.d/prism-siege.fish" \
        "$data/zsh/site-functions/_prism-siege"
  find "$data/icons/hicolor" -path "*/apps/$app.png" -delete 2>/dev/null || true
  # A cache that install made, with no icon of anyone else left, goes too; any other is refreshed.
  case "$folders" in *"$data/icons/hicolor"*)
    if [ -z "$(find "$data/icons/hicolor" -type f ! -name icon-theme.cache 2>/dev/null)" ]; then
      rm -f "$data/icons/hicolor/icon-theme.cache"
    fi ;;
  esac
  refresh
  # The menu's cache likewise, once no entry is left in a folder install made.
  case "$folders" in *"$data/applications"*)
    if [ -z "$(find "$data/applications" -name '*.desktop' 2>/dev/null)" ]; then
      rm -f "$data/applications/mimeinfo.cache"
    fi ;;
  esac
  # Deepest first: a folder goes only when install made it and nothing else is in it now.
  printf '%s\n' "$folders" | awk '{ print length, $0 }' | sort -rn | cut -d' ' -f2- | while IFS= read -r dir; do
    [ -n "$dir" ] && rmdir "$dir" 2>/dev/null || true
  done
  echo "Prism Siege removed (saved progress and options stay in ~/.local/share/prism-siege and ~/.config/prism-siege)."
  exit 0
fi

folders=""
folder() {
  # Records every level install makes, from the topmost one that was missing.
  missing=""
  d="$1"
  while [ ! -d "$d" ]; do missing="$d
$missing"; d="$(dirname "$d")"; done
  mkdir -p "$1"
  folders="$folders$missing"
}
for dir in "$HOME/.local/opt" "$bin" "$data/applications" "$data/metainfo" "$data/bash-completion/completions" \
           "$data/fish/vendor_completions.d" "$data/zsh/site-functions"; do
  folder "$dir"
done
for dir in "$here"/share/icons/hicolor/*/apps; do
  folder "$data/icons/hicolor/$(basename "$(dirname "$dir")")/apps"
done
old=""
[ -f "$made" ] && old="$(cat "$made")"
rm -rf "$opt.new"
mkdir -p "$opt.new"
cp -r "$here"/. "$opt.new/"
rm -rf "$opt"
mv "$opt.new" "$opt"
printf '%s\n%s' "$old" "$folders" | sed '/^$/d' | sort -u > "$made"
ln -sf "$opt/PrismSiege" "$bin/prism-siege"
sed "s|^Exec=.*|Exec=\"$opt/PrismSiege\"|" "$here/share/applications/$app.desktop" > "$data/applications/$app.desktop"
cp "$here/share/metainfo/$app.metainfo.xml" "$data/metainfo/"
for dir in "$here"/share/icons/hicolor/*/apps; do
  cp "$dir/$app.png" "$data/icons/hicolor/$(basename "$(dirname "$dir")")/apps/"
done
cp "$here/completions/prism-siege.bash" "$data/bash-completion/completions/prism-siege"
cp "$here/completions/prism-siege.fish" "$data/fish/vendor_completions.d/prism-siege.fish"
cp "$here/completions/_prism-siege" "$data/zsh/site-functions/_prism-siege"
if command -v gtk-update-icon-cache >/dev/null 2>&1; then
  gtk-update-icon-cache -q -f -t "$data/icons/hicolor" 2>/dev/null || true
fi
refresh
echo "Prism Siege installed: start it from the menu or with prism-siege."
case ":${PATH:-}:" in
  *":$bin:"*) echo "The command prism-siege is in $bin, which is on your PATH." ;;
  *) echo "The command prism-siege is in $bin, which is NOT on your PATH: add it (e.g. PATH=\"\$HOME/.local/bin:\$PATH\" in ~/.profile) or start $bin/prism-siege." ;;
esac
echo "Shell completion: bash and fish find it; for zsh add $data/zsh/site-functions to fpath."
