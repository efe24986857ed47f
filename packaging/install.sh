#!/usr/bin/env bash
# Installs Cubelore for the current user, or takes it away again.
#
#   packaging/install.sh [RELEASE_DIR]     install (RELEASE_DIR holds the release executable `cubelore`
#                                          and its `policy/` folder; default: the linux-x64 publish folder)
#   packaging/install.sh --uninstall       remove what the install put in place
#
# What goes where (nothing needs root):
#   ~/.local/lib/cubelore/                 the executable and its documents (the game finds them beside itself)
#   ~/.local/bin/cubelore                  a link to that executable, so `cubelore` runs from the PATH
#                                          (a file there that is not our link is left alone)
#   $XDG_DATA_HOME/icons/hicolor/256x256/apps/cubelore.png   the icon
#   $XDG_DATA_HOME/applications/cubelore.desktop             the desktop entry (menus and launchers)
# $XDG_DATA_HOME defaults to ~/.local/share. --uninstall also removes the libraries the executable
# unpacked for itself (~/.net/cubelore). The player's saved games (the data folder,
# $XDG_DATA_HOME/cubelore) are never touched, not even by --uninstall.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 2; }
data_home="${XDG_DATA_HOME:-}"
# the XDG rule: a relative or empty value is ignored
case "$data_home" in /*) ;; *) data_home="$HOME/.local/share" ;; esac

lib_dir="$HOME/.local/lib/cubelore"
bin_link="$HOME/.local/bin/cubelore"
icon="$data_home/icons/hicolor/256x256/apps/cubelore.png"
entry="$data_home/applications/cubelore.desktop"

# menus and icon themes learn of the change where their tools are installed; nothing fails without them
refresh_desktop() {
    if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data_home/applications" || true; fi
    if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data_home/icons/hicolor/index.theme" ]; then
        gtk-update-icon-cache -q -t "$data_home/icons/hicolor" || true
    fi
}

remove_install() {
    # the link is ours only when it points at our executable; anything else there is left alone
    if [ -L "$bin_link" ] && [ "$(readlink "$bin_link")" = "$lib_dir/cubelore" ]; then
        rm -f "$bin_link"
    elif [ -e "$bin_link" ] || [ -L "$bin_link" ]; then
        echo "install.sh: $bin_link is not the link this installer made; left as it is" >&2
    fi
    rm -rf "$lib_dir"
    rm -f "$icon" "$entry"
    # the libraries the executable unpacks for itself at its first start
    rm -rf "${DOTNET_BUNDLE_EXTRACT_BASE_DIR:-$HOME/.net}/cubelore"
    refresh_desktop
    echo "Cubelore is uninstalled. Saved games stay in $data_home/cubelore (delete that folder to start over)."
}

copy_install() {
    local from="${1:-$here/../src/Cubelore.Desktop/bin/Release/net10.0/linux-x64/publish}"
    if [ ! -f "$from/cubelore" ] || [ ! -x "$from/cubelore" ]; then
        echo "install.sh: no executable at $from/cubelore (build it with: dotnet publish src/Cubelore.Desktop -c Release -r linux-x64)" >&2
        exit 2
    fi
    [ -d "$from/policy" ] || { echo "install.sh: no policy/ folder beside $from/cubelore" >&2; exit 2; }

    # a new copy replaces an older one whole, so no file of an earlier version stays behind
    mkdir -p "$HOME/.local/lib" "$(dirname "$bin_link")" "$(dirname "$icon")" "$(dirname "$entry")"
    staging="$(mktemp -d "$HOME/.local/lib/.cubelore-XXXXXX")"
    trap 'rm -rf "$staging"' EXIT
    install -m 755 "$from/cubelore" "$staging/cubelore"
    cp -R "$from/policy" "$staging/policy"
    chmod -R u+rwX,go+rX "$staging"
    rm -rf "$lib_dir"
    mv "$staging" "$lib_dir"
    # a cubelore on the PATH that is not our link (a script of the player's, another copy) stays; the
    # menu entry then names the installed executable itself
    local run="$bin_link"
    if [ -e "$bin_link" ] || [ -L "$bin_link" ]; then
        if [ -L "$bin_link" ] && [ "$(readlink "$bin_link")" = "$lib_dir/cubelore" ]; then :
        else
            echo "install.sh: $bin_link is not the link this installer makes; left as it is" >&2
            run="$lib_dir/cubelore"
        fi
    fi
    [ "$run" = "$bin_link" ] && ln -sfn "$lib_dir/cubelore" "$bin_link"

    install -m 644 "$here/cubelore.png" "$icon"
    # launchers do not read the login shell's PATH, so the entry names the executable by its full path
    sed -e "s|^Exec=.*|Exec=$run|" -e '/^TryExec=/d' "$here/cubelore.desktop" > "$entry.tmp"
    printf 'TryExec=%s\n' "$run" >> "$entry.tmp"
    chmod 644 "$entry.tmp"
    mv "$entry.tmp" "$entry"
    refresh_desktop

    echo "Cubelore is installed: $run"
    case ":${PATH:-}:" in
        *":$HOME/.local/bin:"*) ;;
        *) echo "Note: $HOME/.local/bin is not on your PATH; the menu entry works anyway." ;;
    esac
}

case "${1:-}" in
    --uninstall) [ $# -eq 1 ] || { echo "usage: install.sh --uninstall" >&2; exit 2; }; remove_install ;;
    -h|--help) sed -n '2,16p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//' ;;
    -*) echo "install.sh: unknown option $1 (try --help)" >&2; exit 2 ;;
    *) [ $# -le 1 ] || { echo "usage: install.sh [RELEASE_DIR]" >&2; exit 2; }; copy_install "${1:-}" ;;
esac
