#!/usr/bin/env bash
# Runs the game in a window. Arguments go to the game (for example --headless --frames 600, or --demo NAME to open
# one demo screen of the first screen's menu after the boot), except:
#   --with-init-service  (in any position) first starts the local init service and a content host on 127.0.0.1:8080
#                        (GAMEHOST_INIT_PORT names another port), waits until it answers, and boots against it.
# With --screenshot on a machine without a display, the game runs under xvfb-run -a.
# --scene NAME picks the first scene (default Boot; SkillEditor opens the skill editor).
# The game runs in content/: the skill editor reads and saves its rows in content/SkillEditorAsset.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh

with_service=false
game_args=()
after_screenshot=false
for arg in "$@"; do
  if [ "$arg" = "--with-init-service" ]; then with_service=true; continue; fi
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

dotnet build src/Game -c Release -v quiet -nologo
if $with_service; then
  port="${GAMEHOST_INIT_PORT:-8080}"
  if listening "$port"; then
    echo "run.sh: port $port on 127.0.0.1 is already in use, so the init service cannot start there." >&2
    echo "run.sh: stop what listens on port $port, or pick another port with GAMEHOST_INIT_PORT=<port>." >&2
    exit 1
  fi
  dotnet build tools/DevServer -c Release -v quiet -nologo
  override=$(mktemp -d)
  server=""
  trap '[ -n "$server" ] && kill "$server" 2>/dev/null; rm -rf "$override"' EXIT
  # The content host: the package's bundles at a newer version, with the language tables.
  scripts/build-bundles.sh --host "$override/cdn" --version "1.0.1" >/dev/null
  dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --port "$port" --data tools/DevServer/init-data.json --cdn "$override/cdn" &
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
game="$PWD/src/Game/bin/Release/net10.0/Game.dll"
cd content
${runner[@]+"${runner[@]}"} dotnet "$game" ${game_args[@]+"${game_args[@]}"}
