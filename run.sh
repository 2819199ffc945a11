#!/usr/bin/env bash
# Runs the game in a window (./run.sh --help lists the options). The game runs in content/: the skill editor reads
# and saves its rows in content/SkillEditorAsset.
set -euo pipefail
cd "$(dirname "$0")"

usage() {
  cat <<'EOF'
usage: ./run.sh [--with-init-service] [game options]
  --with-init-service  (in any position) first starts the local init service and a content host on 127.0.0.1:8080
                       (GAMEHOST_INIT_PORT names another port), waits until it answers, and boots against it
  --headless           run without a window on a virtual clock
  --frames N           stop after N frames (default: run until quit)
  --size WxH           window client size in pixels (default: fitted to the monitor)
  --screenshot PATH    write a PNG of the last frame; on a machine without a display the game runs under xvfb-run -a
  --scene NAME         the first scene to load (default: Boot; SkillEditor: the skill editor)
  --demo NAME          open that demo screen of the first screen's menu straight after the boot
  --help               print this and exit
A window needs a display (DISPLAY); without one only a --screenshot run takes a virtual one (xvfb-run -a).
EOF
}

# The names the game knows: the demo screens of the first screen's menu and the package's scenes.
demo_names() { sed -n "s/^ *{ name = '\([^']*\)'.*/\1/p" content/Lua/Modules/DemoList.lua; }
scene_names() { for f in content/scenes/*.scene.json; do basename "$f" .scene.json; done; }

# Refuses a name that is not among the known ones at once, listing them.
check_name() {
  local kind=$1 name=$2 known
  known=$("${kind}_names")
  if ! grep -qxF -- "$name" <<<"$known"; then
    echo "run.sh: there is no $kind '$name'; the ${kind}s are: $(paste -sd, <<<"$known" | sed 's/,/, /g')" >&2
    exit 2
  fi
}

with_service=false
game_args=()
after_screenshot=false
previous=""
for arg in "$@"; do
  case "$arg" in
    --help|-h) usage; exit 0 ;;
    --with-init-service) with_service=true; continue ;;
  esac
  case "$previous" in
    --demo) check_name demo "$arg" ;;
    --scene) check_name scene "$arg" ;;
  esac
  previous=$arg
  # The game runs in content/, so a relative screenshot path is made absolute here.
  if $after_screenshot && [[ "$arg" != /* ]]; then arg="$PWD/$arg"; fi
  after_screenshot=false
  [ "$arg" = "--screenshot" ] && after_screenshot=true
  game_args+=("$arg")
done

runner=()
if [ -z "${DISPLAY:-}" ] && [[ " ${game_args[*]-} " == *" --screenshot "* ]] && [[ " ${game_args[*]-} " != *" --headless "* ]]; then
  runner=(xvfb-run -a)
fi

listening() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

# What run.sh makes goes into out/ (git-ignored), each folder with a note of what it was made from (the path, size
# and modification time of every file); it is made again only when that changed, so an unchanged run starts at once.
inputs_of() { find Directory.Build.props "$@" \( -name bin -o -name obj \) -prune -o -type f -printf '%p %s %T@\n' | LC_ALL=C sort | sha256sum; }
made_from() { [ -f "$1/built-from" ] && [ "$(cat "$1/built-from")" = "$2" ]; }

# Builds a project into out/<name> after the package check; the folders after it are more of what it is built from.
build() {
  local project=$1 output="out/$(basename "$1")" inputs
  shift
  inputs=$(inputs_of "$project" "$@")
  [ -f "$output/$(basename "$project").dll" ] && made_from "$output" "$inputs" && return 0
  scripts/setup.sh
  rm -f "$output/built-from"
  dotnet build "$project" -c Release -o "$output" -v quiet -nologo
  echo "$inputs" > "$output/built-from"
}

# The content host: the package's bundles at a newer version, with the language tables and sounds. One made from
# anything other than the files of now is removed and made again before the server starts.
content_host() {
  local folder=out/content-host inputs
  inputs=$(inputs_of content tools/BundleBuilder src/Engine scripts/build-bundles.sh run.sh)
  [ -d "$folder/cdn" ] && made_from "$folder" "$inputs" && return 0
  rm -rf "$folder"
  scripts/build-bundles.sh --host "$folder/cdn" --version "1.0.1" >/dev/null
  echo "$inputs" > "$folder/built-from"
}

build src/Game src content
if $with_service; then
  port="${GAMEHOST_INIT_PORT:-8080}"
  if listening "$port"; then
    echo "run.sh: port $port on 127.0.0.1 is already in use, so the init service cannot start there." >&2
    echo "run.sh: stop what listens on port $port, or pick another port with GAMEHOST_INIT_PORT=<port>." >&2
    exit 1
  fi
  build tools/DevServer
  override=$(mktemp -d)
  server=""
  trap '[ -n "$server" ] && kill "$server" 2>/dev/null; rm -rf "$override"' EXIT
  content_host
  dotnet out/DevServer/DevServer.dll --port "$port" --data tools/DevServer/init-data.json --cdn out/content-host/cdn &
  server=$!
  # The game starts once the service answers, not on the boot's init retries.
  for _ in $(seq 1 300); do
    listening "$port" && break
    if ! kill -0 "$server" 2>/dev/null; then
      echo "run.sh: the init service did not start on port $port (see its message above)." >&2
      exit 1
    fi
    sleep 0.1
  done
  listening "$port" || { echo "run.sh: the init service did not answer on port $port within 30 s." >&2; exit 1; }
  # The package's launch configuration with the init request and the login download switched on, as a user override.
  sed -e 's/"UseInit": false/"UseInit": true/' -e 's/"UpdateRes": false/"UpdateRes": true/' \
      -e "s#127.0.0.1:8080#127.0.0.1:$port#g" content/config/config.json > "$override/config.json"
  export GAMEHOST_CONFIG_FOLDER="$override"
fi
game="$PWD/out/Game/Game.dll"
cd content
${runner[@]+"${runner[@]}"} dotnet "$game" ${game_args[@]+"${game_args[@]}"}
