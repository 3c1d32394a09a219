#!/usr/bin/env bash
# Makes the packages: a self-contained game for each platform (no .NET needed where it runs) and the services
# for an operator's Linux machine, each one archive under artifacts/.
#
#   ./build/package.sh                  the four games (win-x64 linux-x64 osx-arm64 osx-x64) and the services
#   ./build/package.sh linux-x64 server only those (a RID is a game; "server" is the services, always linux-x64)
#
# Writes artifacts/zumbora-VERSION-RID.zip (Windows, macOS) or .tar.gz (Linux) and
# artifacts/zumbora-server-VERSION-linux-x64.tar.gz, and beside each a .sha256 file (the update record's hash).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

all_games=(win-x64 linux-x64 osx-arm64 osx-x64)
targets=("$@")
[ ${#targets[@]} -eq 0 ] && targets=("${all_games[@]}" server)
for t in "${targets[@]}"; do
  case "$t" in win-x64|linux-x64|osx-arm64|osx-x64|server) ;; *)
    echo "package.sh: unknown target '$t' (one of: ${all_games[*]} server)" >&2; exit 2 ;;
  esac
done

out="${ZUMBORA_ARTIFACTS:-$root/artifacts}"
mkdir -p "$out" && out=$(cd "$out" && pwd)
work="$out/.work"
rm -rf "$work"

# the packages build from a copy of the tree (its tracked and new files, no build output), so a build here never
# disturbs the checkout's own bin/ and obj/, nor a test run using them
tree="$work/tree"
mkdir -p "$tree"
if git rev-parse --git-dir >/dev/null 2>&1; then
  git ls-files -z --cached --others --exclude-standard | tar --null --ignore-failed-read -T - -cf - 2>/dev/null | tar -C "$tree" -xf -
  full_commit=$(git rev-parse HEAD)
else
  tar --exclude=bin --exclude=obj --exclude=artifacts -cf - . | tar -C "$tree" -xf -
  full_commit=""
fi
commit=${full_commit:0:12}
cd "$tree"
version=$(dotnet msbuild src/Zumbora.Desktop -getProperty:Version)

# what each platform's game loads at run time besides .NET: the window (Raylib), SQLite for the embedded
# services, SDL for the microphone and speaker
natives() {
  case "$1" in
    win-x64) echo "Zumbora.Desktop.exe raylib.dll e_sqlite3.dll SDL3.dll" ;;
    linux-x64) echo "Zumbora.Desktop libraylib.so libe_sqlite3.so libSDL3.so" ;;
    osx-*) echo "Zumbora.Desktop libraylib.dylib libe_sqlite3.dylib libSDL3.dylib" ;;
  esac
}

publish() { # project rid folder
  # the copy has no .git: the commit is handed to the build, which puts it in --version
  dotnet publish "$1" -c Release -r "$2" --self-contained -p:DebugType=none -p:GenerateDocumentationFile=false \
    -p:EnableSourceControlManagerQueries=false ${full_commit:+-p:SourceRevisionId=$full_commit} -o "$3" -v quiet -nologo
}

sums() { (cd "$out" && sha256sum "$1" > "$1.sha256"); }

readme() { # rid file
  sed -e "s/@VERSION@/$version/g" -e "s/@COMMIT@/${commit:-unknown}/g" -e "s/@RID@/$1/g" build/README.package.txt > "$2"
  case "$1" in
    win-x64) start='Double-click Zumbora.Desktop.exe (or run it from a terminal: .\\Zumbora.Desktop.exe).' ;;
    linux-x64) start='Run ./Zumbora.Desktop from this folder (or double-click it in a file manager).' ;;
    osx-*) start='Move Zumbora.app to Applications and open it. The first time, macOS asks: right-click the app, choose Open, then Open again (the app is not notarised).' ;;
  esac
  sed -i "s|@START@|$start|" "$2"
}

for t in "${targets[@]}"; do
  if [ "$t" = server ]; then
    name="zumbora-server-$version-linux-x64"
    stage="$work/$name"
    rm -rf "$stage" && mkdir -p "$stage"
    echo "package.sh: $name"
    publish src/Zumbora.Server linux-x64 "$stage"
    cp docs/OPERATING.md "$stage/OPERATING.md"
    cp build/zumbora-server.service "$stage/zumbora-server.service"
    [ -x "$stage/Zumbora.Server" ] && [ -f "$stage/libe_sqlite3.so" ] || { echo "package.sh: $name lacks its executable or SQLite" >&2; exit 1; }
    tar -C "$work" -czf "$out/$name.tar.gz" "$name"
    sums "$name.tar.gz"
    continue
  fi
  rid="$t"
  name="zumbora-$version-$rid"
  stage="$work/$name"
  rm -rf "$stage" && mkdir -p "$stage"
  echo "package.sh: $name"
  case "$rid" in
    osx-*)
      app="$stage/Zumbora.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      publish src/Zumbora.Desktop "$rid" "$app/MacOS"
      sed -e "s/@VERSION@/$version/g" build/Info.plist > "$app/Info.plist"
      bin="$app/MacOS"
      ;;
    *)
      publish src/Zumbora.Desktop "$rid" "$stage"
      bin="$stage"
      ;;
  esac
  for f in $(natives "$rid"); do
    [ -f "$bin/$f" ] || { echo "package.sh: $name lacks $f" >&2; exit 1; }
  done
  [ -f "$bin/assets/fonts/DejaVuSans.ttf" ] && [ -f "$bin/assets/fonts/LICENSE" ] || { echo "package.sh: $name lacks the font or its licence" >&2; exit 1; }
  cp "$bin/assets/fonts/LICENSE" "$stage/FONT-LICENSE.txt"
  readme "$rid" "$stage/README.txt"
  case "$rid" in
    linux-x64)
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      sums "$name.tar.gz" ;;
    *)
      rm -f "$out/$name.zip"
      # zip keeps the executable bits and symbolic links that macOS needs to start the app
      (cd "$work" && zip -q -r -y -X "$out/$name.zip" "$name")
      sums "$name.zip" ;;
  esac
done
rm -rf "$work"
ls -l "$out" | grep -E "zumbora-.*$version" || true
