#!/usr/bin/env bash
# Opens the real window under a virtual display for a couple of seconds, takes a screenshot and
# fails when the window cannot open or the picture is blank (a single colour).
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
# The window draws through Mesa's software OpenGL on a virtual display.
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
ldconfig -p | grep -q 'libGL.so.1' || need+=(libgl1)
command -v python3 >/dev/null 2>&1 || need+=(python3-minimal)
if [ ${#need[@]} -gt 0 ]; then
  echo "window-check: installing ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq && apt-get install -y -qq "${need[@]}" >/dev/null
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
shot="$work/window.png"

dotnet build src/Cascade -v q -nologo >/dev/null
set +e
timeout 180 xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet run --project src/Cascade --no-build -- --frames 150 --screenshot "$shot" --data-dir "$work/data" \
  >"$work/out.log" 2>&1
rc=$?
set -e
if [ $rc -ne 0 ] || [ ! -s "$shot" ]; then
  echo "window-check: FAILED (exit $rc, no screenshot)"
  grep -v '^ALSA lib' "$work/out.log" | tail -20
  exit 1
fi

# A picture that cannot be written is a failed run, not a quiet one; the sound library's own
# lines stay out of the terminal when there is no sound device.
set +e
timeout 180 xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet run --project src/Cascade --no-build -- --frames 20 --screenshot /proc/cascade-screenshot-check/x.png --data-dir "$work/data" --offline \
  >"$work/bad.log" 2>&1
bad=$?
set -e
if [ $bad -eq 0 ]; then
  echo "window-check: FAILED (a screenshot that could not be written exited 0)"
  exit 1
fi
if grep -q '^ALSA lib' "$work/out.log"; then
  echo "window-check: FAILED (the sound library wrote its own lines)"
  exit 1
fi

# Decode the PNG (8-bit RGBA, as the program writes it) and count its colours.
python3 - "$shot" <<'PY'
import struct, sys, zlib
data = open(sys.argv[1], "rb").read()
assert data[:8] == b"\x89PNG\r\n\x1a\n", "not a PNG"
pos, idat, w = 8, b"", 0
while pos < len(data):
    n, kind = struct.unpack(">I4s", data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + n]
    if kind == b"IHDR":
        w, h, depth, ctype = struct.unpack(">IIBB", body[:10])
        assert depth == 8 and ctype in (2, 6), f"unexpected PNG format {depth}/{ctype}"
        bpp = 4 if ctype == 6 else 3
    elif kind == b"IDAT":
        idat += body
    pos += 12 + n
raw = zlib.decompress(idat)
stride = w * bpp
prev = bytearray(stride)
colours = set()
for y in range(h):
    f = raw[y * (stride + 1)]
    line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for i in range(stride):
        a = line[i - bpp] if i >= bpp else 0
        b = prev[i]
        c = prev[i - bpp] if i >= bpp else 0
        if f == 1: line[i] = (line[i] + a) & 255
        elif f == 2: line[i] = (line[i] + b) & 255
        elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
        elif f == 4:
            p = a + b - c
            pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    if y % 4 == 0:
        for x in range(0, w, 4):
            colours.add(bytes(line[x * bpp:x * bpp + 3]))
    prev = line
print(f"window-check: {w}x{h} screenshot, {len(colours)} colours sampled")
sys.exit(0 if len(colours) > 1 else 1)
PY
