#!/usr/bin/env bash
# Installs the app for the current user, the way desktop apps install into a home directory:
#   ~/.local/lib/vimbrel/                         the program, self-contained (it brings its own runtime)
#   ~/.local/bin/vimbrel                          the launcher
#   $XDG_DATA_HOME/applications/vimbrel.desktop   the desktop entry     ($XDG_DATA_HOME: else ~/.local/share)
#   $XDG_DATA_HOME/icons/hicolor/scalable/apps/vimbrel.svg   the icon
#   $XDG_DATA_HOME/metainfo/example.vimbrel.Vimbrel.metainfo.xml   the software-centre entry
# and writes a manifest of every file and folder it made, so that --uninstall removes exactly those.
# Installing again first removes what the last install put there.
#
# Usage: bash scripts/install.sh [--server HOST[:PORT]]   the IRC server the app connects to (a build
#                                                          setting; default as the project gives it):
#                                                          HOST, HOST:PORT, [IPV6]:PORT or IPV6
#        bash scripts/install.sh --uninstall
# Needs the .NET 10 SDK to build; the installed app needs no SDK and no runtime.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
# No build here reports usage statistics: the SDK's and Avalonia's build tasks would try the network.
export DOTNET_CLI_TELEMETRY_OPTOUT=1 AVALONIA_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

die() { echo "install.sh: $*" >&2; exit 1; }
usage() { sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2; }
# shellcheck source=server-address.sh
. "$repo/scripts/server-address.sh"

server=""
server_given=false
uninstall=false
while [ $# -gt 0 ]; do
  case "$1" in
    --server) [ $# -ge 2 ] || usage; server="$2"; server_given=true; shift 2 ;;
    --server=*) server="${1#--server=}"; server_given=true; shift ;;
    --uninstall) uninstall=true; shift ;;
    -h|--help) usage ;;
    *) echo "install.sh: unknown argument: $1" >&2; usage ;;
  esac
done
$uninstall && $server_given && die "--server and --uninstall do not go together"
# The app's own address rule (an empty --server= is no address): it also keeps out anything that
# could break out of the build's property syntax (";" separates properties, "," values).
if $server_given && ! server_address_is_valid "$server"; then
  die "--server takes HOST, HOST:PORT, [IPV6]:PORT or IPV6, with a port from 1 to 65535 (got '$server')"
fi

[ -n "${HOME:-}" ] && [[ "$HOME" = /* ]] || die "HOME is not an absolute path"
# The desktop conventions say a relative XDG_DATA_HOME is invalid and is to be ignored.
data_home="$HOME/.local/share"
[[ "${XDG_DATA_HOME:-}" = /* ]] && data_home="$XDG_DATA_HOME"
lib_dir="$HOME/.local/lib/vimbrel"
bin_dir="$HOME/.local/bin"
launcher="$bin_dir/vimbrel"
apps_dir="$data_home/applications"
entry="$apps_dir/vimbrel.desktop"
icon_dir="$data_home/icons/hicolor/scalable/apps"
icon="$icon_dir/vimbrel.svg"
metainfo_dir="$data_home/metainfo"
metainfo="$metainfo_dir/example.vimbrel.Vimbrel.metainfo.xml"
# The manifest lives in the program's folder, which is the install's own.
manifest="$lib_dir/install-manifest.txt"

# Removes what the manifest names: its files, the manifest itself, then the folders the install
# made, deepest first and only when empty, so nothing the user put beside them goes.
remove_installed() {
  [ -f "$manifest" ] || return 0
  local kind path files=() dirs=()
  while IFS=$'\t' read -r kind path; do
    case "$kind" in
      file) files+=("$path") ;;
      dir) dirs+=("$path") ;;
    esac
  done <"$manifest"
  [ ${#files[@]} -gt 0 ] && rm -f -- "${files[@]}"
  rm -f -- "$manifest"
  [ ${#dirs[@]} -gt 0 ] && printf '%s\n' "${dirs[@]}" | awk '{ print length($0) "\t" $0 }' | sort -rn | cut -f2- |
    while IFS= read -r path; do rmdir -- "$path" 2>/dev/null || true; done
  return 0
}

if $uninstall; then
  [ -f "$manifest" ] || die "nothing to uninstall: no manifest at $manifest"
  remove_installed
  echo "install.sh: uninstalled" >&2
  exit 0
fi

# The app draws with fontconfig's fonts beyond the Latin it bundles: without these packages Korean,
# Chinese, Japanese, many other scripts and the emoji show as boxes. The install goes on; the user
# is told what to add.
font_packages=(libfontconfig1 fontconfig-config fonts-noto-core fonts-noto-cjk fonts-noto-color-emoji)
fonts_missing=()
if command -v dpkg-query >/dev/null; then
  have="$(dpkg-query -W -f='${Package} ${Status}\n' "${font_packages[@]}" 2>/dev/null | awk '/ install ok installed$/ { print $1 }' || true)"
  for p in "${font_packages[@]}"; do grep -qxF "$p" <<<"$have" || fonts_missing+=("$p"); done
fi
if [ ${#fonts_missing[@]} -gt 0 ]; then
  echo "install.sh: missing font packages: ${fonts_missing[*]}; without them some scripts and the emoji draw as boxes (sudo apt-get install ${fonts_missing[*]})" >&2
fi
command -v dotnet >/dev/null || die "the .NET 10 SDK is needed to build (dotnet not found)"
[ -e "$lib_dir" ] && [ ! -f "$manifest" ] && die "$lib_dir exists but was not made by this script; move it away first"

staging="$(mktemp -d "${TMPDIR:-/tmp}/vimbrel-install.XXXXXX")"
trap 'rm -rf "$staging"' EXIT
server_property=()
[ -n "$server" ] && server_property=("-p:VimbrelIrcServer=$server")
echo "install.sh: building a self-contained app (a minute or so)" >&2
# A build tree of its own, so this publish never trips over the tests' build in bin/ and obj/.
dotnet publish "$repo/src/Vimbrel.Desktop" -c Release --self-contained true "${server_property[@]}" \
  --artifacts-path "$staging/build" -o "$staging/app" -v q -nologo >&2
# The debug symbols are of no use to a user and twice the program's size.
find "$staging/app" \( -name '*.pdb' -o -name '*.dbg' \) -delete

remove_installed

# Every folder made from here on is recorded, parents first.
made_dirs=()
make_dir() {
  local dir="$1" missing=()
  while [ ! -d "$dir" ]; do missing=("$dir" "${missing[@]}"); dir="$(dirname "$dir")"; done
  for dir in "${missing[@]}"; do mkdir -- "$dir"; made_dirs+=("$dir"); done
}

make_dir "$lib_dir"
cp -R "$staging/app/." "$lib_dir/"

make_dir "$bin_dir"
# The program's path in single quotes, each ' in it written as '\'', so any home directory works.
quoted_program="'$(printf '%s' "$lib_dir/Vimbrel.Desktop" | sed "s/'/'\\\\''/g")'"
cat >"$launcher" <<LAUNCHER
#!/bin/sh
# Starts Vimbrel, installed by its scripts/install.sh.
# The collector's first-generation budget, read from the environment only: a big room's names
# reply learns every user in a burst, which the default budget copies up through every generation.
export DOTNET_GCgen0size="\${DOTNET_GCgen0size:-0x4000000}"
exec $quoted_program "\$@"
LAUNCHER
chmod 755 "$launcher"

make_dir "$apps_dir"
# Exec names the launcher by its full path: a desktop session's PATH often lacks ~/.local/bin. A path
# with anything but plain characters goes in double quotes, with the entry format's escapes: \ " ` $
# take a backslash (itself doubled, as the value is a string), and % is doubled.
exec_line="$launcher"
if [[ "$launcher" =~ [^A-Za-z0-9/._+-] ]]; then
  exec_line="\"$(printf '%s' "$launcher" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')\""
fi
cat >"$entry" <<ENTRY
[Desktop Entry]
Type=Application
Name=Vimbrel
GenericName=IRC Chat
Comment=Chat in the rooms of an IRC network
Exec=$exec_line
Icon=vimbrel
Terminal=false
Categories=Network;Chat;IRCClient;
Keywords=IRC;chat;rooms;messaging;
StartupWMClass=Vimbrel.Desktop
ENTRY

make_dir "$icon_dir"
cp "$repo/src/Vimbrel.Desktop/assets/vimbrel.svg" "$icon"

make_dir "$metainfo_dir"
cp "$repo/src/Vimbrel.Desktop/assets/vimbrel.metainfo.xml" "$metainfo"

{
  (cd "$lib_dir" && find . -type d ! -name . | sort) | while IFS= read -r d; do printf 'dir\t%s\n' "$lib_dir/${d#./}"; done
  (cd "$lib_dir" && find . ! -type d | sort) | while IFS= read -r f; do printf 'file\t%s\n' "$lib_dir/${f#./}"; done
  printf 'file\t%s\n' "$launcher" "$entry" "$icon" "$metainfo"
  for d in "${made_dirs[@]}"; do printf 'dir\t%s\n' "$d"; done
} >"$staging/manifest"
mv "$staging/manifest" "$manifest"

# No desktop or icon cache is refreshed: those caches are files of their own that an uninstall
# would have to leave behind, and menus watch these folders anyway.
echo "install.sh: installed; start it with $launcher or from the desktop's menu" >&2
case ":$PATH:" in *":$bin_dir:"*) ;; *) echo "install.sh: note: $bin_dir is not on PATH" >&2 ;; esac
