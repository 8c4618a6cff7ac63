#!/usr/bin/env bash
# Packs Cascade.Engine, Cascade.Engine.Desktop, Cascade.Framework and Cascade.Sdk into
# artifacts/packages, builds samples/MinimalGame from those packages (its nuget.config takes
# Cascade.* from that folder only; never the projects) and runs it headless, on the Android path
# with its scripted host and on the SDK's editor implementation: it taps its reward button (and
# the editor's OK) and fails when no reward was counted. Then samples/FromTheGuide, written from
# docs/integration.md alone, is built the same way and played headless against a reference API
# server of its own: each run checks what it must see (the SDK started before the game scene,
# the dialog, a reward, a BI batch taken, every host call answered, the kept language, the coins
# kept on the device and restored from the cloud archive) and fails when one is missing.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# A fresh pack every time, and a fresh copy of it in the sample's own package folder.
rm -rf artifacts/packages artifacts/sample-packages samples/MinimalGame/bin samples/MinimalGame/obj samples/FromTheGuide/bin samples/FromTheGuide/obj
dotnet build src/Cascade.Engine.Desktop -c Release -v q -nologo >/dev/null
dotnet build src/Cascade.Sdk -c Release -v q -nologo >/dev/null
for p in Cascade.Engine Cascade.Engine.Desktop Cascade.Framework Cascade.Sdk; do
  dotnet pack "src/$p" -c Release --no-build -v q -nologo >/dev/null
done
ls artifacts/packages/*.nupkg | sed 's|^|sample: packed |'

# Other packages come from the user's cache when the tests' restore has put them there.
cache=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')
for sample in MinimalGame FromTheGuide; do
  dotnet build "samples/$sample" -c Release -v q -nologo -p:RestoreFallbackFolders="$cache" >/dev/null
  if grep -q '"type": "project"' "samples/$sample/obj/project.assets.json"; then
    echo "sample: $sample built against project references, not the packages"; exit 1
  fi
done

data=$(mktemp -d)
server_pid=""
trap '[ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null; rm -rf "$data"' EXIT
for platform in "" --editor; do
  dotnet samples/MinimalGame/bin/Release/net10.0/MinimalGame.dll --headless --frames 400 $platform --data-dir "$data/run$platform" >"$data/out.log" 2>&1 || {
    cat "$data/out.log"; echo "sample: the headless run ${platform:-on the Android path} failed"; exit 1; }
  tail -n 1 "$data/out.log" | sed 's/^/sample: /'
done

# FromTheGuide against a reference API server of its own, on a free loopback port.
dotnet build src/Cascade.Server -c Release -v q -nologo >/dev/null
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
dotnet src/Cascade.Server/bin/Release/net10.0/Cascade.Server.dll --port "$port" --data-dir "$data/server" >"$data/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 100); do
  curl -sf "http://127.0.0.1:$port/health" >/dev/null && break
  sleep 0.2
done
curl -sf "http://127.0.0.1:$port/health" >/dev/null || { cat "$data/server.log"; echo "sample: the reference server did not start"; exit 1; }

guide() {
  # The device says no language ("C.UTF-8" reads as Chinese), so English can only come from the kept choice.
  LANG=C.UTF-8 LC_ALL= LC_MESSAGES= dotnet samples/FromTheGuide/bin/Release/net10.0/FromTheGuide.dll --headless \
    --api-url "http://127.0.0.1:$port/" "$@" >"$data/guide.log" 2>&1 || {
    cat "$data/guide.log"; echo "sample: FromTheGuide $* failed"; exit 1; }
  grep -a '^fromtheguide: ' "$data/guide.log" | sed 's/^/sample: /'
}
# The Android path with the scripted host: the player picks English; the next start keeps it and the coins.
guide --data-dir "$data/android" --choose-language English --expect-coins 0
guide --data-dir "$data/android" --expect-language English --expect-coins 10
# The editor implementation with cloud archives: a fresh data folder restores the first one's coins
# before the game scene reads them (on this server of its own, every editor install shares one open id).
guide --editor --data-dir "$data/editor1" --expect-coins 0
guide --editor --data-dir "$data/editor2" --expect-coins 10
