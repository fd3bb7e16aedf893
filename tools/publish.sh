#!/usr/bin/env bash
# Builds mischief for every platform (or the platforms named) as one file each, and packs each
# into artifacts/: a .tar.gz for Linux and macOS, a .zip for Windows. `./mischief publish` runs it.
#   tools/publish.sh [--out DIR] [RID ...]
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
out="$here/artifacts"
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "error: --out needs a folder" >&2; exit 2; }; out=$2; shift 2 ;;
    linux-x64|linux-arm64|win-x64|osx-x64|osx-arm64) rids+=("$1"); shift ;;
    -h|--help) sed -n '2,4p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "error: unknown platform or option '$1' (platforms: linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
for tool in dotnet tar gzip zip; do
  command -v "$tool" >/dev/null || { echo "error: publishing needs $tool on PATH" >&2; exit 3; }
done

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$here/Directory.Build.props" | head -n 1)
[ -n "$version" ] || { echo "error: no <Version> in Directory.Build.props" >&2; exit 1; }
mkdir -p "$out"
out=$(cd "$out" && pwd)
# Everything is made in a staging folder first, and each archive lands whole (renamed into place).
stage=$(mktemp -d "$out/.stage.XXXXXX")
trap 'rm -rf "$stage"' EXIT

publish() { # RID: the single file into $stage/RID/bin
  local log="$stage/$1.log"
  echo "publishing $1..." >&2
  if ! dotnet publish "$here/src/MarbleMischief.Desktop" -c Release -r "$1" -o "$stage/$1/bin" -nologo -nodeReuse:false >"$log" 2>&1; then
    cat "$log" >&2
    echo "error: publishing $1 failed" >&2
    exit 1
  fi
}
for rid in "${rids[@]}"; do publish "$rid"; done

# The icon is painted by the game itself: by the single file just made for this machine, if any.
case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) self=linux-x64 ;; Linux-aarch64) self=linux-arm64 ;;
  Darwin-x86_64) self=osx-x64 ;; Darwin-arm64) self=osx-arm64 ;; *) self= ;;
esac
if [ -n "$self" ] && [ -x "$stage/$self/bin/mischief" ]; then
  "$stage/$self/bin/mischief" icon --out "$stage/icon" >/dev/null
else
  "$here/mischief" icon --out "$stage/icon" >/dev/null
fi

common() { # DIR: what every archive carries beside the program
  cp "$here/README.md" "$here/LICENSE" "$here/CHANGELOG.md" "$1/"
  cp "$here/src/MarbleMischief.Desktop/Fonts/OFL.txt" "$1/OFL.txt"
}

linux() { # RID DIR
  local dir=$2
  cp "$stage/$1/bin/mischief" "$dir/mischief"
  cp "$stage/icon/mischief.png" "$dir/mischief.png"
  # Menu entries that find the program beside themselves (%k is the entry's own path), no terminal.
  entry() { # FILE NAME COMMENT ARGS
    {
      printf '[Desktop Entry]\nType=Application\nVersion=1.0\nName=%s\nComment=%s\n' "$2" "$3"
      # Two levels of escaping, the file's and Exec's: sh gets  cd "$(dirname "$0")" && exec ./mischief ARGS
      printf 'Exec=sh -c "cd \\\\"\\\\$(dirname \\\\"\\\\$0\\\\")\\\\" && exec ./mischief%s" %%k\n' "$4"
      printf 'Terminal=false\nCategories=Game;BoardGame;\n'
    } >"$dir/$1"
    chmod +x "$dir/$1"
  }
  entry mischief.desktop "Marble Mischief" "The shared screen: the board everyone watches" ""
  entry mischief-phone.desktop "Marble Mischief Phone" "A player's controller" " phone"
}

windows() { # RID DIR
  local dir=$2
  cp "$stage/$1/bin/mischief.exe" "$dir/mischief.exe"
  # A double-click on mischief.exe opens the shared screen; this opens a player's controller.
  printf '@echo off\r\nstart "" "%%~dp0mischief.exe" phone\r\n' >"$dir/Phone.cmd"
}

macos() { # RID DIR
  local dir=$2 app="$2/Marble Mischief.app"
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  # The SDK signs the single file ad hoc as it bundles it; copied as it is, the signature holds.
  cp "$stage/$1/bin/mischief" "$app/Contents/MacOS/mischief"
  cp "$stage/icon/mischief.icns" "$app/Contents/Resources/mischief.icns"
  cat >"$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Marble Mischief</string>
  <key>CFBundleDisplayName</key><string>Marble Mischief</string>
  <key>CFBundleIdentifier</key><string>game.marblemischief.mischief</string>
  <key>CFBundleExecutable</key><string>mischief</string>
  <key>CFBundleIconFile</key><string>mischief.icns</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.board-games</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
  printf 'APPL????' >"$app/Contents/PkgInfo"
  # Finder opens a .command with a double-click: a player's controller from the bundle's program.
  cat >"$dir/Phone.command" <<'EOF'
#!/bin/sh
exec "$(dirname "$0")/Marble Mischief.app/Contents/MacOS/mischief" phone
EOF
  chmod +x "$dir/Phone.command"
}

for rid in "${rids[@]}"; do
  name="mischief-$version-$rid"
  dir="$stage/pack/$name"
  mkdir -p "$dir"
  common "$dir"
  case "$rid" in
    linux-*) linux "$rid" "$dir"; archive="$name.tar.gz" ;;
    win-*) windows "$rid" "$dir"; archive="$name.zip" ;;
    osx-*) macos "$rid" "$dir"; archive="$name.tar.gz" ;;
  esac
  case "$archive" in
    *.zip) (cd "$stage/pack" && zip -qr -X "$stage/$archive" "$name") ;;
    *) tar -C "$stage/pack" --owner=0 --group=0 -czf "$stage/$archive" "$name" ;;
  esac
  # The unpacked folder stays beside its archive, to look at or to test.
  rm -rf "${out:?}/$name"
  mv "$dir" "$out/$name"
  mv "$stage/$archive" "$out/$archive"
  size=$(wc -c <"$out/$name/$( [ "${rid%%-*}" = win ] && echo mischief.exe || { [ "${rid%%-*}" = osx ] && echo 'Marble Mischief.app/Contents/MacOS/mischief' || echo mischief; } )")
  echo "$rid: $out/$archive (program $size bytes)"
done
