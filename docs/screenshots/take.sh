#!/usr/bin/env bash
# Takes the README screenshots with the game itself: every *.script here drives one window run on a virtual
# display, on a fixed frame step with virtual audio and a fresh data folder, so the pictures come out the same.
# A script's line "# options: ..." adds those options to its run (--level N starts a song a new player has not
# unlocked). Frames a script saves as capture-NNN.png become the animated run.gif, 480 pixels wide.
#   docs/screenshots/take.sh            uses display :99 (SCREENSHOT_DISPLAY=N for another)
#   docs/screenshots/take.sh play       only the scripts whose names start so
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
display=":${SCREENSHOT_DISPLAY:-99}"

dotnet build "$root/src/Beatline" -c Release -nologo -v quiet
dll="$root/src/Beatline/bin/Release/net10.0/Beatline.dll"

xvfb=""
data=""
cleanup() {
    [ -n "$data" ] && rm -rf "$data"
    [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
}
trap cleanup EXIT
if ! xdpyinfo -display "$display" >/dev/null 2>&1; then
    Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    for _ in $(seq 50); do xdpyinfo -display "$display" >/dev/null 2>&1 && break; sleep 0.1; done
fi

for script in "$here"/${1:-}*.script; do
    echo "== $(basename "$script")"
    data="$(mktemp -d)"
    options="$(sed -n 's/^# options: //p' "$script" | head -1)"
    # Multisampled as a graphics card draws it, though the virtual display's rasteriser is a software one.
    # --frames is only a safety cap: a script that never reaches its screen fails the run (exit code 3).
    (cd "$here" && DISPLAY="$display" BEATLINE_AUDIO=virtual dotnet "$dll" --bot --frame-time 1/60 --frames 20000 --antialiasing on \
        --data-dir "$data" --input-script "$script" $options 2>"$data/stderr" >/dev/null) || { cat "$data/stderr" >&2; exit 1; }
    rm -rf "$data"
    data=""
done
if ls "$here"/capture-*.png >/dev/null 2>&1; then
    # One palette for the whole run, dithered lightly: the smallest file that keeps the glow's gradients.
    ffmpeg -v error -y -framerate 12 -i "$here/capture-%03d.png" \
        -vf "scale=480:-1:flags=lanczos,split[a][b];[a]palettegen=max_colors=64:stats_mode=diff[p];[b][p]paletteuse=dither=bayer:bayer_scale=5:diff_mode=rectangle" \
        "$here/run.gif"
    rm -f "$here"/capture-*.png
fi
for png in "$here"/*.png; do convert "$png" -strip -define png:compression-level=9 "$png"; done
ls -l "$here"/*.png "$here"/*.gif 2>/dev/null
