#!/bin/sh
# Renders the skin icons (Sprites/skin_<look>.png) from the runner looks in Data/Skins.json: the game's
# SkinPortraits scene shows each look in turn, a window run photographs one frame of each, and
# cut_portraits.py cuts the round icons out. Needs a display (or Xvfb); headless runs draw nothing.
# Rerun after adding or changing a look. Usage: tools/render_portraits.sh [--keep DIR]
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
keep=""
if [ "${1:-}" = "--keep" ]; then keep=$2; fi
trap 'rm -rf "$work"' EXIT

looks=$(python3 -c "import json,sys; print(len(json.load(open(sys.argv[1]))['skins']))" "$root/src/Game/Content/Data/Skins.json")
frames_per_look=4   # PortraitScene.FramesPerLook
args=""
i=0
while [ "$i" -lt "$looks" ]; do
  # the middle of each look's frames
  args="$args --screenshot-at $((i * frames_per_look + 2))=$work/look_$i.png"
  i=$((i + 1))
done

dotnet build "$root/src/App" -c Release -v quiet -nologo >/dev/null
app="$root/src/App/bin/Release/net10.0/FreezeDash.dll"
run="dotnet $app --scene SkinPortraits --frames $((looks * frames_per_look + 1)) --seed 1 --data-dir $work/data $args"
if [ -n "${DISPLAY:-}" ]; then $run >/dev/null; else xvfb-run -a -s "-screen 0 1280x1024x24" $run >/dev/null; fi

python3 "$root/tools/cut_portraits.py" "$work" "$root/src/Game/Content/Data/Skins.json" "$root/src/Game/Content/Sprites"
if [ -n "$keep" ]; then mkdir -p "$keep" && cp "$work"/look_*.png "$keep"/; fi
