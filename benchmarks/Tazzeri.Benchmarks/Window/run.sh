#!/usr/bin/env bash
# Window benchmark: 300 lit primitives, 100 particles and 60 labelled widgets at 1280x720, under Xvfb with
# software GL unless a display is there. Prints the window's frame statistics, paced and unpaced: the whole
# frame's work (input, step, draw and buffer swap, without the pacing wait) beside the draw alone.
set -euo pipefail
cd "$(dirname "$0")/../../.."
dotnet build src/Tazzeri -c Release -nologo -v:quiet >/dev/null
game=(dotnet src/Tazzeri/bin/Release/net10.0/Tazzeri.dll --bench --frames "${FRAMES:-600}" --data-dir "$(mktemp -d)")
if [ -z "${DISPLAY:-}" ]; then
  game=(xvfb-run -a -s "-screen 0 1280x720x24" "${game[@]}")
fi
echo "paced at 60 fps:"
"${game[@]}" 2>/dev/null | grep '^window:'
echo "unpaced:"
"${game[@]}" --uncapped 2>/dev/null | grep '^window:'
