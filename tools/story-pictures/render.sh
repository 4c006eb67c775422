#!/usr/bin/env bash
# Renders the three pictures of the story intro from their staged scenes (assets/scenes/StoryPicture_0N) into
# assets/textures/story/story_0N.png, with the game's own window host in a virtual display.
# Needs xvfb-run (apt-get install -y xvfb). The clouds drift and the smoke is random, so two runs differ a little.
set -euo pipefail
cd "$(dirname "$0")/../.."
width=${WIDTH:-1600}
height=${HEIGHT:-900}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
# The picture's size and the best drawing, in a data folder of its own.
printf '{ "windowWidth": %d, "windowHeight": %d, "quality": "Beautiful", "vsync": false }\n' "$width" "$height" > "$data/settings.json"
mkdir -p assets/textures/story
dotnet build src -nologo -v quiet
for n in 1 2 3; do
  # 150 frames: the smoke has risen and the camera's first frames are long gone.
  xvfb-run -a -s "-screen 0 ${width}x${height}x24" \
    dotnet run --no-build --project src -- --scene "StoryPicture_0$n" --frames 150 \
      --screenshot "assets/textures/story/story_0$n.png" --data-dir "$data"
done
ls -l assets/textures/story
