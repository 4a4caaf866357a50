#!/usr/bin/env bash
# Pictures every hero's ultimate in the duel diagnostic: one window run of scripts/ultimate.txt per hero (in its own
# folder under OUT, with a fresh data folder), then the picture of the moment the ultimate reads best copied to
# OUT/NN-Name.png. Needs xvfb-run and a Release build of src/Tazzeri.
#   scripts/ultimates.sh OUT [HERO...]
set -euo pipefail
out=${1:?usage: scripts/ultimates.sh OUT [HERO...]}
shift
repo=$(cd "$(dirname "$0")/.." && pwd)
game="$repo/src/Tazzeri/bin/Release/net10.0/Tazzeri.dll"
script="$repo/scripts/ultimate.txt"
# Hero id, name, the rival (one that neither shields nor turns immune, so the basic hits charge the ultimate, and
# whose own shots stay out of the way: the swordsman, who cannot reach from where it stands, else the rifle),
# and which of the script's pictures (1: 0.35 s, 2: 0.6 s, 3: 1 s, 4: 2.4 s after the shot) shows it best.
table="0 Mallow 3 1
1 Tagg 3 2
2 Chime 3 1
3 Orrin 0 1
4 Vesna 3 3
5 Brambleback 3 1
6 Juniper 3 3
7 Quillfeather 3 3
8 Sable 3 4
9 Pyra 3 2
10 Grommet 3 2
11 Nyx 3 2
12 Tidewalker 0 4
13 Ironroot 3 1"
mkdir -p "$out"
while read -r id name rival pick; do
  if [ $# -gt 0 ] && [[ " $* " != *" $id "* ]]; then continue; fi
  dir="$out/$(printf %02d "$id")-$name"
  rm -rf "$dir" && mkdir -p "$dir"
  (cd "$dir" && xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --duel-heroes "$id,$rival" \
      --data-dir "$dir/data" --script "$script" --timeout 60 > run.log 2>&1) || echo "hero $id: run failed (see $dir/run.log)"
  [ -f "$dir/ultimate-$pick.png" ] && cp "$dir/ultimate-$pick.png" "$out/$(printf %02d "$id")-$name.png"
done <<< "$table"
ls "$out"
