#!/usr/bin/env bash
# Installs the game from this folder for the current user, under ~/.local:
#   the program       ~/.local/lib/skyhauler/
#   the command       ~/.local/bin/skyhauler
#   the menu entry    ~/.local/share/applications/skyhauler.desktop
#   the icons         ~/.local/share/icons/hicolor/NxN/apps/skyhauler.png
#
#   ./install.sh --user        install (an earlier install is removed first)
#   ./install.sh --uninstall   remove exactly what the install put there
#
# The install keeps a list of every file, link and folder it made (with each file's checksum; tab-separated) in
# ~/.local/lib/skyhauler/install-manifest; the uninstall removes those and nothing else: a file changed since is
# left where it is (and named), a folder that was there before or holds other things stays. The saves, the
# settings and the log (~/.local/share/Skyhauler) are the player's and are never touched.
set -euo pipefail

usage() { echo "usage: $0 --user | --uninstall" >&2; exit 2; }
[ $# -eq 1 ] || usage
[ -n "${HOME:-}" ] && [ -d "$HOME" ] || { echo "install.sh: HOME is not a folder" >&2; exit 1; }

local_dir="$HOME/.local"
lib="$local_dir/lib/skyhauler"
bin="$local_dir/bin/skyhauler"
apps="$local_dir/share/applications"
icons="$local_dir/share/icons/hicolor"
manifest="$lib/install-manifest"

sum() { sha256sum "$1" | cut -d' ' -f1; }

uninstall() {
  if [ ! -f "$manifest" ]; then echo "install.sh: not installed (no $manifest)"; return 0; fi
  local kind check path kept=0
  local -a dirs=()
  while IFS=$'\t' read -r kind check path; do
    case "$kind" in
      f) if [ -f "$path" ] && [ ! -L "$path" ] && [ "$(sum "$path")" = "$check" ]; then rm -f "$path"
         elif [ -e "$path" ] || [ -L "$path" ]; then echo "install.sh: kept $path (changed since the install)"; kept=1; fi ;;
      l) if [ -L "$path" ] && [ "$(readlink "$path")" = "$check" ]; then rm -f "$path"
         elif [ -e "$path" ] || [ -L "$path" ]; then echo "install.sh: kept $path (changed since the install)"; kept=1; fi ;;
      d) dirs+=("$path") ;;
    esac
  done < "$manifest"
  rm -f "$manifest"
  # Folders the install made, deepest first, each only when nothing else is left in it.
  local i
  for ((i = ${#dirs[@]} - 1; i >= 0; i--)); do rmdir "${dirs[$i]}" 2>/dev/null || true; done
  echo "install.sh: removed Skyhauler$([ $kept = 0 ] || echo ', except the files named above')"
}

install_user() {
  local src
  src=$(cd "$(dirname "$0")" && pwd)
  [ -x "$src/Skyhauler" ] && [ -f "$src/skyhauler.desktop" ] && [ -d "$src/icons" ] \
    || { echo "install.sh: run it from the game's folder (Skyhauler, skyhauler.desktop and icons/ beside it)" >&2; exit 1; }
  [ "$src" != "$lib" ] || { echo "install.sh: this is the installed copy; run the install from the unpacked folder" >&2; exit 1; }
  [ ! -f "$manifest" ] || uninstall

  # What the install would write; a file there that an earlier install did not put stays, and so nothing is written.
  local -a targets=("$bin" "$apps/skyhauler.desktop")
  local icon size
  for icon in "$src"/icons/*/apps/skyhauler.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    targets+=("$icons/$size/apps/skyhauler.png")
  done
  local t clash=0
  for t in "${targets[@]}" "$lib"; do
    if [ -e "$t" ] || [ -L "$t" ]; then echo "install.sh: $t is in the way (not from an install of this game); nothing was installed" >&2; clash=1; fi
  done
  [ $clash = 0 ] || exit 1

  local -a made=()
  mkdirs() {  # makes a folder and its missing parents, noting each one made
    local d=$1
    local -a missing=()
    while [ ! -d "$d" ]; do missing=("$d" "${missing[@]}"); d=$(dirname "$d"); done
    for d in "${missing[@]}"; do mkdir "$d"; made+=("d"$'\t'"-"$'\t'"$d"); done
  }
  put() {  # copies a file, noting it and its checksum
    mkdirs "$(dirname "$2")"
    cp "$1" "$2"
    made+=("f"$'\t'"$(sum "$2")"$'\t'"$2")
  }

  mkdirs "$lib"
  local rel
  while IFS= read -r rel; do
    rel=${rel#./}
    if [ -d "$src/$rel" ]; then mkdirs "$lib/$rel"; else put "$src/$rel" "$lib/$rel"; fi
  done < <(cd "$src" && find . -mindepth 1 | sort)
  chmod +x "$lib/Skyhauler"
  mkdirs "$(dirname "$bin")"
  ln -s "$lib/Skyhauler" "$bin"
  made+=("l"$'\t'"$lib/Skyhauler"$'\t'"$bin")
  # The menu entry starts the installed program by its full path: a desktop's PATH may lack ~/.local/bin.
  mkdirs "$apps"
  # Quoted as a desktop entry's Exec wants it: \ " ` $ escaped inside the quotes, % doubled, and every \ doubled
  # once more for the key's own string escapes.
  local exe="$lib/Skyhauler" line
  exe=${exe//\\/\\\\}; exe=${exe//\"/\\\"}; exe=${exe//\`/\\\`}; exe=${exe//\$/\\\$}; exe=${exe//%/%%}
  exe=${exe//\\/\\\\}
  while IFS= read -r line || [ -n "$line" ]; do
    case "$line" in Exec=*) printf 'Exec="%s"\n' "$exe" ;; *) printf '%s\n' "$line" ;; esac
  done < "$src/skyhauler.desktop" > "$apps/skyhauler.desktop"
  made+=("f"$'\t'"$(sum "$apps/skyhauler.desktop")"$'\t'"$apps/skyhauler.desktop")
  for icon in "$src"/icons/*/apps/skyhauler.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    put "$icon" "$icons/$size/apps/skyhauler.png"
  done
  printf '%s\n' "${made[@]}" > "$manifest"
  echo "install.sh: installed Skyhauler in $lib; start it with skyhauler or from the desktop's menu"
  case ":$PATH:" in *":$local_dir/bin:"*) ;; *) echo "install.sh: $local_dir/bin is not on your PATH" ;; esac
}

case "$1" in
  --user) install_user ;;
  --uninstall) uninstall ;;
  *) usage ;;
esac
