#!/usr/bin/env bash
# Builds one self-contained archive of the game for a system: packaging/package.sh RID OUTDIR
#   RID: linux-x64, win-x64, osx-x64 or osx-arm64 (the systems the window library ships native code for).
# Linux and macOS get pindle-VERSION-RID.tar.gz, Windows pindle-VERSION-RID.zip. The archive holds one folder
# with the executable, its native libraries, content/, a README for players and licences/; the Linux one also a
# .desktop file and a PNG icon, the Windows executable its icon, and on macOS the program is a Pindle.app bundle
# with its icon. Prints the archive's path.
set -euo pipefail

usage() { echo "usage: packaging/package.sh RID OUTDIR   (RID: linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2; }
[ $# -eq 2 ] || usage
rid="$1"
case "$rid" in linux-x64|win-x64|osx-x64|osx-arm64) ;; *) usage ;; esac
mkdir -p "$2"
outdir="$(cd "$2" && pwd)"
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/.." && pwd)"
nuget="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)"
[ -n "$version" ] || { echo "package.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
name="pindle-$version-$rid"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
stage="$work/$name"

# Each system builds into its own intermediate folder (the Release output path carries no system name), so
# an executable stub made for one system is never reused for another.
# Icons for other systems are drawn by the game built for this machine.
host_icon() { dotnet run --project "$root/src/desktop" -c Release -v q -- --write-icon "$1" >&2; }
icon=()
if [ "$rid" = win-x64 ]; then
  # The executable's own icon, for Explorer and the taskbar.
  host_icon "$work/pindle.ico"
  icon=(-p:PindleIcon="$work/pindle.ico")
fi
dotnet publish "$root/src/desktop" -c Release -r "$rid" --self-contained \
  -p:PublishSingleFile=true -p:DebugType=none -p:AppendRuntimeIdentifierToOutputPath=true \
  "${icon[@]}" -o "$stage" -v q -nologo >&2

# The licences of what the archive bundles, copied from the packages that ship them.
lic="$stage/licences"
mkdir -p "$lic"
runtime_version="$(ls "$nuget/microsoft.netcore.app.runtime.$rid" | sort -V | tail -n 1)"
runtime="$nuget/microsoft.netcore.app.runtime.$rid/$runtime_version"
need() { [ -f "$1" ] || { echo "package.sh: licence source missing: $1" >&2; exit 1; }; }
# Package versions as the projects declare them, so a version bump reaches the licences.
package_version() { sed -n "s:.*<PackageReference Include=\"$2\" Version=\"\([^\"]*\)\".*:\1:p" "$root/$1" | head -n 1; }
jitter="$(package_version src/platform/Pindle.Platform.csproj Jitter2)"
raylib_cs="$(package_version src/backend/Pindle.Backend.csproj Raylib-cs)"
data_sqlite="$(package_version src/platform/Pindle.Platform.csproj Microsoft.Data.Sqlite)"
# SQLitePCLRaw comes in through Microsoft.Data.Sqlite: the version its package asks for.
pclraw="$(sed -n 's:.*<dependency id="SQLitePCLRaw.core" version="\([^"]*\)".*:\1:p' "$nuget/microsoft.data.sqlite.core/$data_sqlite/microsoft.data.sqlite.core.nuspec" | head -n 1)"
for v in jitter raylib_cs data_sqlite pclraw; do [ -n "${!v}" ] || { echo "package.sh: cannot tell the $v version" >&2; exit 1; }; done
copy() { need "$1"; cp "$1" "$lic/$2"; }
copy "$runtime/LICENSE.TXT" "dotnet-runtime-LICENSE.txt"
copy "$runtime/THIRD-PARTY-NOTICES.TXT" "dotnet-runtime-THIRD-PARTY-NOTICES.txt"
copy "$nuget/jitter2/$jitter/LICENSE" "Jitter2-LICENSE.txt"
copy "$nuget/jitter2/$jitter/THIRD-PARTY-NOTICES.txt" "Jitter2-THIRD-PARTY-NOTICES.txt"
copy "$root/src/content/data/fonts/DejaVu-LICENSE.txt" "DejaVu-fonts-LICENSE.txt"

# Packages that name their licence without shipping its text: the text comes from the system's own copies.
zlib_text() {
  need /usr/share/doc/zlib1g/copyright
  # The Zlib paragraph of the Debian copyright file, without its one-space indent and '.' blank lines.
  # The Files paragraphs name the licence on a line of its own; the text follows the standalone one, up to
  # its third clause (after that come notes about zlib itself).
  awk '/^License: Zlib$/ { grab=1; n=0; next } grab && /^ / { sub(/^ /, ""); if ($0 == ".") $0 = ""; print; n++; if ($0 ~ /^3\. This notice/) exit; next } grab { if (n > 0) exit; grab=0 }' /usr/share/doc/zlib1g/copyright
}
nuspec_field() { sed -n "s:.*<$2>\(.*\)</$2>.*:\1:p" "$1" | head -n 1; }
{
  echo "raylib 5.5, the window, drawing, input and sound library (inside Raylib-cs $raylib_cs)"
  echo "Copyright (c) 2013-2024 Ramon Santamaria (@raysan5)"
  echo "Raylib-cs $raylib_cs, its C# binding: $(nuspec_field "$nuget/raylib-cs/$raylib_cs/raylib-cs.nuspec" projectUrl)"
  echo "Both are under the zlib/libpng licence:"
  echo
  text="$(zlib_text)"
  [ -n "$text" ] || { echo "package.sh: no Zlib licence text in /usr/share/doc/zlib1g/copyright" >&2; exit 1; }
  echo "$text"
} > "$lic/raylib-LICENSE.txt"
{
  echo "SQLitePCLRaw $pclraw (the SQLite bundle, core, provider and native library packages)"
  echo "$(nuspec_field "$nuget/sqlitepclraw.core/$pclraw/sqlitepclraw.core.nuspec" copyright)"
  echo "Licensed under the Apache License, Version 2.0:"
  echo
  need /usr/share/common-licenses/Apache-2.0
  cat /usr/share/common-licenses/Apache-2.0
} > "$lic/SQLitePCLRaw-LICENSE.txt"
{
  echo "Microsoft.Data.Sqlite $data_sqlite"
  echo "$(nuspec_field "$nuget/microsoft.data.sqlite.core/$data_sqlite/microsoft.data.sqlite.core.nuspec" copyright)"
  echo "Licensed under the MIT licence, as the .NET runtime is:"
  echo
  cat "$runtime/LICENSE.TXT"
} > "$lic/Microsoft.Data.Sqlite-LICENSE.txt"
{
  echo "SQLite (the e_sqlite3 native library built from it by SQLitePCLRaw)"
  echo
  need /usr/share/doc/libsqlite3-0/copyright
  sed -n '/^Files: \*$/,/^$/p' /usr/share/doc/libsqlite3-0/copyright
  awk '/^License: public-domain$/ { block="" } /^License: public-domain$/,/^$/ { block = block $0 "\n" } END { printf "%s", block }' /usr/share/doc/libsqlite3-0/copyright
} > "$lic/SQLite-LICENSE.txt"

# The player's README, with the command for this system.
case "$rid" in
  win-x64) run='double-click pindle.exe' ;;
  # The build is signed ad hoc, not notarised: a downloaded copy must first be let through Gatekeeper.
  osx-*) run='open Pindle.app (from a terminal: Pindle.app/Contents/MacOS/pindle). The build is not notarised: if macOS refuses to open it, allow it under System Settings, Privacy and Security, or run xattr -dr com.apple.quarantine Pindle.app first' ;;
  *) run='run ./pindle (a menu entry is described under Linux below)' ;;
esac
# The Linux section closes the README; other systems' copies stop before it.
sed -e "s|@VERSION@|$version|g" -e "s|@RID@|$rid|g" -e "s|@RUN@|$run|g" "$here/README-player.md" |
  if [ "$rid" = linux-x64 ]; then cat; else sed '/^## Linux$/,$d'; fi > "$stage/README.md"

if [ "$rid" = linux-x64 ]; then
  chmod +x "$stage/pindle"
  "$stage/pindle" --write-icon "$stage/pindle.png" >&2
  cp "$here/pindle.desktop" "$stage/pindle.desktop"
fi

if [ "${rid%%-*}" = osx ]; then
  # An app bundle: the Dock shows its icon (a window on macOS has none of its own). The program finds its content
  # beside itself, so everything it needs moves into Contents/MacOS.
  app="$stage/Pindle.app/Contents"
  mkdir -p "$app/MacOS" "$app/Resources"
  for f in "$stage"/*; do
    case "$(basename "$f")" in README.md|licences|Pindle.app) ;; *) mv "$f" "$app/MacOS/" ;; esac
  done
  chmod +x "$app/MacOS/pindle"
  host_icon "$app/Resources/pindle.icns"
  sed -e "s|@VERSION@|$version|g" "$here/Info.plist" > "$app/Info.plist"
fi

cd "$work"
if [ "$rid" = win-x64 ]; then
  archive="$outdir/$name.zip"
  rm -f "$archive"
  python3 - "$archive" "$name" <<'PY'
import os, sys, zipfile
archive, top = sys.argv[1], sys.argv[2]
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, _, files in os.walk(top):
        for f in sorted(files):
            z.write(os.path.join(folder, f))
PY
else
  archive="$outdir/$name.tar.gz"
  tar -czf "$archive" "$name"
fi
echo "$archive"
