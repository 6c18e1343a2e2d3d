#!/usr/bin/env bash
# Opens the game window twice under a virtual display and checks a screenshot of each: the title
# of the game's start at frame 150 (its logo fully faded in) and a local fight (`--mode bf`) at
# frame 120. A check fails when the picture is missing, a single colour, or not drawn over the
# whole window (a cell with nothing but the pure black of an undrawn window, or mostly
# background). The window never saves a screenshot under the transition curtain: it waits for it
# to lift (10 s at most, else it exits 1 with one line). Installs the virtual display and Mesa's
# software OpenGL when they are missing.
set -uo pipefail
cd "$(dirname "$0")/.."

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

bash .ci/install-display.sh || exit 1
dotnet build app -v q -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; echo "window-check: the build failed" >&2; exit 1; }

# shoot NAME FRAMES ARGS...: one window run into $work/NAME.png, checked.
shoot() {
    local name=$1 frames=$2
    shift 2
    local shot="$work/$name.png" log="$work/$name.log"
    # The game's data (preferences, backend.db) goes to a throw-away folder, never the user's.
    BRACKENFALL_DATA_DIR="$work/data-$name" timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
        dotnet run --project app --no-build -- --screenshot "$shot" --frames "$frames" "$@" >"$log" 2>&1
    local status=$?
    if [ "$status" -ne 0 ]; then
        cat "$log" >&2
        echo "window-check: the $name window run exited with $status" >&2
        return 1
    fi
    if [ ! -s "$shot" ]; then
        cat "$log" >&2
        echo "window-check: no $name screenshot was written" >&2
        return 1
    fi
    check "$name" "$shot"
}

check() {
python3 - "$1" "$2" <<'PY'
import struct, sys, zlib

name, path = sys.argv[1], sys.argv[2]
data = open(path, "rb").read()
if data[:8] != b"\x89PNG\r\n\x1a\n":
    sys.exit(f"window-check: the {name} screenshot is not a PNG file")
pos, idat, header = 8, b"", None
while pos < len(data):
    length, kind = struct.unpack(">I4s", data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + length]
    if kind == b"IHDR":
        header = struct.unpack(">IIBBBBB", body)
    elif kind == b"IDAT":
        idat += body
    pos += 12 + length
width, height, depth, colour_type, _, _, interlace = header
channels = {2: 3, 6: 4}.get(colour_type)
if depth != 8 or channels is None or interlace:
    sys.exit(f"window-check: unexpected PNG layout (depth {depth}, colour type {colour_type}, interlace {interlace})")
raw = zlib.decompress(idat)
stride = width * channels
rows, prev, i = [], bytearray(stride), 0
for _ in range(height):
    kind, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
    i += 1 + stride
    for x in range(stride):
        a = line[x - channels] if x >= channels else 0
        b = prev[x]
        c = prev[x - channels] if x >= channels else 0
        if kind == 1: line[x] = (line[x] + a) & 255
        elif kind == 2: line[x] = (line[x] + b) & 255
        elif kind == 3: line[x] = (line[x] + (a + b) // 2) & 255
        elif kind == 4:
            p = a + b - c
            pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    rows.append(bytes(line))
    prev = line
colours = {row[x:x + 3] for row in rows[::4] for x in range(0, stride, channels * 4)}
if len(colours) < 2:
    sys.exit(f"window-check: the {width}x{height} {name} screenshot is a single colour")
# The drawn area covers the window: in a grid of 8 x 8 cells, every cell is drawn (not only the pure
# black of an undrawn window: a dark part of a stage may be black in places), and something other
# than the background shows in at least a few cells.
cells = 8
undrawn, busy = [], 0
for cy in range(cells):
    for cx in range(cells):
        xs = range(cx * width // cells, (cx + 1) * width // cells, 8)
        ys = range(cy * height // cells, (cy + 1) * height // cells, 8)
        pixels = [rows[y][x * channels:x * channels + 3] for y in ys for x in xs]
        if all(p == b"\x00\x00\x00" for p in pixels):
            undrawn.append((cx, cy))
        if len(set(pixels)) > 1:
            busy += 1
if undrawn:
    sys.exit(f"window-check: {len(undrawn)} of {cells * cells} cells of the {width}x{height} {name} screenshot are undrawn (first at cell {undrawn[0]})")
if busy < 3:
    sys.exit(f"window-check: the {width}x{height} {name} screenshot is mostly empty ({busy} of {cells * cells} cells show anything but the background)")
print(f"window-check: {name}: {width}x{height} screenshot with {len(colours)} colours (sampled), drawn over all {cells * cells} cells, {busy} with detail")
PY
}

shoot title 150 || exit 1
shoot fight 120 --mode bf || exit 1
