#!/usr/bin/env bash
# Builds the peer's runner of the physics quality scenes (quality.c beside this script) against
# Box2D v3 from the anchor folder (../shared/anchors/box2d beside the repository, or BOX2D_ANCHOR),
# the way that folder's build.sh builds its own scene, and prints the runner's path. Measurement
# only: nothing of it goes into the product.
#   usage: build-quality.sh [OUT_DIR]   (the OUT_DIR given to the anchor's build.sh keeps one build of the library)
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
repo=$(git -C "$here" rev-parse --path-format=absolute --git-common-dir 2>/dev/null | sed 's#/.git$##' || true)
anchor=${BOX2D_ANCHOR:-${repo:-$here/../../..}/../shared/anchors/box2d}
[ -f "$anchor/build.sh" ] || { echo "no Box2D anchor at $anchor (set BOX2D_ANCHOR)" >&2; exit 2; }
out=${1:-$(mktemp -d)}
bash "$anchor/build.sh" "$out" >/dev/null
lib=$(find "$out/build" -name 'libbox2d.a' | head -n 1)
cc -O2 -std=c17 -I"$out/box2d/include" "$here/quality.c" "$lib" -lm -lpthread -o "$out/quality"
echo "$out/quality"
