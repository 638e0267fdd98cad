#!/usr/bin/env bash
# Makes every way the game ships, into OUT (default: artifacts/ at the top of the checkout):
#   linux-x64/single/ninefold           one trimmed self-contained file; runs when copied alone
#   linux-x64/aot/                      the ahead-of-time program with every native library it loads
#   ninefold_VERSION_amd64.deb          program, desktop entry, AppStream file, icons, licences
#   ninefold-VERSION-linux-x64.tar.gz   the ahead-of-time folder with the desktop files
#   win-x64/ninefold.exe                one file: icon, DPI manifest, attaches to a console it starts from
#   osx-arm64/Ninefold.app              the bundle: Info.plist, the .icns, the program
#   screenshots/                        the store's pictures, drawn by the game (needs a display or Xvfb)
#   sizes.md                            the artefacts' sizes, also written into the README
# Every publish must be free of warnings; a runtime the window library has no file for must refuse.
#   packaging/build.sh [OUT] [--no-readme]
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
out="$root/artifacts"
write_readme=1
for a in "$@"; do
  case $a in
    --no-readme) write_readme=0 ;;
    -*) echo "build.sh: unknown option $a" >&2; exit 2 ;;
    *) out=$(mkdir -p "$a" && cd "$a" && pwd) ;;
  esac
done
project=src/Ninefold.Desktop
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$project/Ninefold.Desktop.csproj" | head -n 1)
id=com.ninefold.game
logs="$out/logs"
rm -rf "$out"
mkdir -p "$logs"
say() { echo "build.sh: $*"; }

# A publish that warns is a failure: trimming and ahead-of-time warnings are bugs in waiting.
publish() {
  local name=$1 rid=$2 dir=$3; shift 3
  local log="$logs/$name.log"
  if ! dotnet publish "$project" -c Release -r "$rid" -o "$dir" "$@" >"$log" 2>&1; then
    say "the $name publish failed"; tail -n 30 "$log"; exit 1
  fi
  if grep -q ": warning " "$log"; then
    say "the $name publish warned"; grep ": warning " "$log" | sort -u | head -20; exit 1
  fi
}

dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
notices="$out/THIRD-PARTY-NOTICES.txt"
say "linux-x64 single file"
publish single linux-x64 "$out/linux-x64/single"
python3 packaging/notices.py "$project/obj/project.assets.json" linux-x64 "$dotnet_root" "$notices"
say "linux-x64 ahead-of-time"
publish aot linux-x64 "$out/linux-x64/aot" -p:PublishProfile=aot
aot="$out/linux-x64/aot"
# Every native library the program opens travels beside it.
for lib in libraylib.so libe_sqlite3.so; do
  [ -f "$aot/$lib" ] || { say "the ahead-of-time folder lacks $lib"; exit 1; }
done
for dir in "$out/linux-x64/single" "$aot"; do
  cp LICENSE "$dir/LICENSE.txt"
  cp "$notices" "$dir/"
done

say "icons"
icons="$out/icons"
mkdir -p "$icons"
for size in 16 22 24 32 48 64 128 256 512 1024; do
  "$aot/ninefold" icon "$icons/$size.png" --size "$size"
done
python3 - "$icons" <<'PY'
import struct, sys, os
d = sys.argv[1]
png = lambda n: open(os.path.join(d, f"{n}.png"), "rb").read()
# Windows: PNG images in an icon directory (256 is written as 0).
sizes = [16, 24, 32, 48, 64, 128, 256]
head = struct.pack("<HHH", 0, 1, len(sizes))
offset = 6 + 16 * len(sizes)
entries, data = b"", b""
for s in sizes:
    p = png(s)
    entries += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(p), offset + len(data))
    data += p
open(os.path.join(d, "ninefold.ico"), "wb").write(head + entries + data)
# macOS: PNG images under their types in an icns file.
body = b""
for kind, s in (("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)):
    p = png(s)
    body += kind.encode() + struct.pack(">I", 8 + len(p)) + p
open(os.path.join(d, "ninefold.icns"), "wb").write(b"icns" + struct.pack(">I", 8 + len(body)) + body)
PY

say "deb"
stage="$out/deb"
lib="$stage/usr/lib/ninefold"
mkdir -p "$lib" "$stage/usr/bin" "$stage/DEBIAN" "$stage/usr/share/doc/ninefold"
cp -r "$aot/ninefold" "$aot/libraylib.so" "$aot/libe_sqlite3.so" "$aot/Documents" "$lib/"
ln -s ../lib/ninefold/ninefold "$stage/usr/bin/ninefold"
install -Dm644 packaging/linux/$id.desktop "$stage/usr/share/applications/$id.desktop"
install -Dm644 packaging/linux/$id.metainfo.xml "$stage/usr/share/metainfo/$id.metainfo.xml"
for size in 16 22 24 32 48 64 128 256 512; do
  install -Dm644 "$icons/$size.png" "$stage/usr/share/icons/hicolor/${size}x${size}/apps/$id.png"
done
{ echo "Ninefold $version"; echo; cat LICENSE; echo; cat "$notices"; } >"$stage/usr/share/doc/ninefold/copyright"
find "$stage" -type d -exec chmod 755 {} +
chmod 755 "$lib/ninefold"; chmod 644 "$lib"/*.so
# The window library opens X11 and OpenGL, its sound ALSA or PulseAudio; fc-match finds the face.
cat >"$stage/DEBIAN/control" <<EOF
Package: ninefold
Version: $version
Architecture: amd64
Maintainer: The Ninefold developers <developers@ninefold.com>
Installed-Size: $(du -sk --exclude=DEBIAN "$stage" | cut -f1)
Depends: libc6 (>= 2.27), libgl1, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6, libasound2 | libpulse0
Recommends: libgl1-mesa-dri, fontconfig, fonts-quicksand, xdg-utils
Section: games
Priority: optional
Homepage: https://ninefold.com/
Description: block puzzle on a 9 by 9 board
 Drag pieces from a tray of three onto a 9 by 9 board. Full rows, columns
 and 3 by 3 boxes clear and score; the game ends when no piece fits.
EOF
deb="$out/ninefold_${version}_amd64.deb"
dpkg-deb --root-owner-group --build "$stage" "$deb" >"$logs/deb.log"
rm -rf "$stage"

say "tarball"
tarname="ninefold-$version-linux-x64"
tardir="$out/$tarname"
mkdir -p "$tardir/share/applications" "$tardir/share/metainfo"
cp -r "$aot"/. "$tardir/"
cp packaging/linux/$id.desktop "$tardir/share/applications/"
cp packaging/linux/$id.metainfo.xml "$tardir/share/metainfo/"
for size in 16 22 24 32 48 64 128 256 512; do
  install -Dm644 "$icons/$size.png" "$tardir/share/icons/hicolor/${size}x${size}/apps/$id.png"
done
tar -C "$out" -czf "$out/$tarname.tar.gz" "$tarname"
rm -rf "$tardir"

say "win-x64"
publish win win-x64 "$out/win-x64" -p:ApplicationIcon="$icons/ninefold.ico"
cp LICENSE "$out/win-x64/LICENSE.txt"
python3 packaging/notices.py "$project/obj/project.assets.json" win-x64 "$dotnet_root" "$out/win-x64/THIRD-PARTY-NOTICES.txt"

say "osx-arm64"
osx="$out/osx-arm64"
publish osx osx-arm64 "$osx/publish"
app="$osx/Ninefold.app/Contents"
mkdir -p "$app/MacOS" "$app/Resources"
cp "$osx/publish/ninefold" "$app/MacOS/"
cp -r "$osx/publish/Documents" "$app/MacOS/"
cp "$icons/ninefold.icns" "$app/Resources/"
cp LICENSE "$app/Resources/LICENSE.txt"
python3 packaging/notices.py "$project/obj/project.assets.json" osx-arm64 "$dotnet_root" "$app/Resources/THIRD-PARTY-NOTICES.txt"
sed "s/@VERSION@/$version/g" packaging/macos/Info.plist >"$app/Info.plist"
rm -rf "$osx/publish"

# The window library ships nothing for these: their publish must stop with its one line.
say "linux-arm64 refuses"
if dotnet build "$project" -c Release -r linux-arm64 >"$logs/arm64.log" 2>&1; then
  say "the linux-arm64 build succeeded, but raylib has no library for it"; exit 1
fi
grep -q "ships no native library for it" "$logs/arm64.log" || { say "the linux-arm64 build failed for another reason"; tail -n 20 "$logs/arm64.log"; exit 1; }

say "screenshots"
shots="$out/screenshots"
mkdir -p "$shots"
shoot() {
  local name=$1; shift
  local data; data=$(mktemp -d)
  "$aot/ninefold" --data-dir "$data" --window 540x960 --seed 7 --frames "$@" --screenshot "$shots/$name.png" 2>>"$logs/screenshots.log" \
    || { say "the $name screenshot failed"; cat "$logs/screenshots.log"; rm -rf "$data"; exit 1; }
  rm -rf "$data"
}
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  # A virtual screen of its own, on a display number the server picks.
  Xvfb -displayfd 3 -screen 0 1280x1024x24 3>"$logs/display" 2>"$logs/xvfb.log" &
  xvfb=$!
  trap 'kill "$xvfb" 2>/dev/null' EXIT
  for _ in $(seq 100); do [ -s "$logs/display" ] && break; sleep 0.1; done
  [ -s "$logs/display" ] || { say "Xvfb did not start"; cat "$logs/xvfb.log"; exit 1; }
  export DISPLAY=":$(head -n 1 "$logs/display")"
fi
if [ -n "${DISPLAY:-}" ]; then
  shoot game 120 --scene game
  shoot playing 900 --demo
else
  say "no display and no Xvfb: no screenshots"
fi
if [ -n "${xvfb:-}" ]; then kill "$xvfb" 2>/dev/null; wait "$xvfb" 2>/dev/null || true; trap - EXIT; unset DISPLAY; fi

say "sizes"
mb() { awk -v b="$(stat -c %s "$1")" 'BEGIN { printf "%.1f MB", b / 1000000 }'; }
folder_mb() { du -sb "$1" | awk '{ printf "%.1f MB", $1 / 1000000 }'; }
{
  echo "| artefact | size |"
  echo "|---|---|"
  echo "| \`linux-x64/single/ninefold\` (one file) | $(mb "$out/linux-x64/single/ninefold") |"
  echo "| \`linux-x64/aot/ninefold\` (ahead of time) | $(mb "$aot/ninefold") |"
  echo "| \`linux-x64/aot/\` (with \`libraylib.so\`, \`libe_sqlite3.so\`, documents, licences) | $(folder_mb "$aot") |"
  echo "| \`ninefold_${version}_amd64.deb\` | $(mb "$deb") |"
  echo "| \`$tarname.tar.gz\` | $(mb "$out/$tarname.tar.gz") |"
  echo "| \`win-x64/ninefold.exe\` | $(mb "$out/win-x64/ninefold.exe") |"
  echo "| \`osx-arm64/Ninefold.app\` | $(folder_mb "$osx/Ninefold.app") |"
} >"$out/sizes.md"
cat "$out/sizes.md"
if [ "$write_readme" = 1 ]; then
  python3 - README.md "$out/sizes.md" <<'PY'
import sys
readme, sizes = sys.argv[1], open(sys.argv[2], encoding="utf-8").read()
start, end = "<!-- sizes: written by packaging/build.sh -->", "<!-- end of sizes -->"
text = open(readme, encoding="utf-8").read()
a, b = text.index(start) + len(start), text.index(end)
new = text[:a] + "\n" + sizes + text[b:]
if new != text:
    open(readme, "w", encoding="utf-8").write(new)
PY
fi
say "done: $out"
