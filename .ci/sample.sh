#!/usr/bin/env bash
# Packs Cascade.Engine, Cascade.Engine.Desktop, Cascade.Framework and Cascade.Sdk into
# artifacts/packages, builds samples/MinimalGame from those packages (its nuget.config takes
# Cascade.* from that folder only; never the projects) and runs it headless, on the Android path
# with its scripted host and on the SDK's editor implementation: it taps its reward button (and
# the editor's OK) and fails when no reward was counted.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# A fresh pack every time, and a fresh copy of it in the sample's own package folder.
rm -rf artifacts/packages artifacts/sample-packages samples/MinimalGame/bin samples/MinimalGame/obj
dotnet build src/Cascade.Engine.Desktop -c Release -v q -nologo >/dev/null
dotnet build src/Cascade.Sdk -c Release -v q -nologo >/dev/null
for p in Cascade.Engine Cascade.Engine.Desktop Cascade.Framework Cascade.Sdk; do
  dotnet pack "src/$p" -c Release --no-build -v q -nologo >/dev/null
done
ls artifacts/packages/*.nupkg | sed 's|^|sample: packed |'

# Other packages come from the user's cache when the tests' restore has put them there.
cache=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')
dotnet build samples/MinimalGame -c Release -v q -nologo -p:RestoreFallbackFolders="$cache" >/dev/null
if grep -q '"type": "project"' samples/MinimalGame/obj/project.assets.json; then
  echo "sample: built against project references, not the packages"; exit 1
fi

data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
for platform in "" --editor; do
  dotnet samples/MinimalGame/bin/Release/net10.0/MinimalGame.dll --headless --frames 400 $platform --data-dir "$data/run$platform" >"$data/out.log" 2>&1 || {
    cat "$data/out.log"; echo "sample: the headless run ${platform:-on the Android path} failed"; exit 1; }
  tail -n 1 "$data/out.log" | sed 's/^/sample: /'
done
