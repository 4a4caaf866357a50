#!/usr/bin/env bash
# Pictures every hero's ultimate in the duel diagnostic: one window run of scripts/ultimate.txt per hero, in its own
# folder under OUT with a fresh data folder, its one picture taken at the moment that hero's ultimate reads best
# (the script's "wait seconds" after the shot set from the table below), copied to OUT/NN-Name.png. A picture is
# one run: after a screenshot the next frames come late, so a second picture of the same run is not on time.
# Needs xvfb-run and a Release build of src/Tazzeri.
#   scripts/ultimates.sh OUT [HERO...]
set -euo pipefail
out=${1:?usage: scripts/ultimates.sh OUT [HERO...]}
shift
repo=$(cd "$(dirname "$0")/.." && pwd)
game="$repo/src/Tazzeri/bin/Release/net10.0/Tazzeri.dll"
# Hero id, name, the rival (one that neither shields nor turns immune, so the basic hits charge the ultimate, and
# whose own shots stay out of the way: the swordsman, who cannot reach from where it stands, else the rifle), and
# the seconds after the shot (the ability comes 0.2 s after it).
table="0 Mallow 3 0.35
1 Tagg 3 0.6
2 Chime 3 0.5
3 Orrin 0 0.3
4 Vesna 3 1.0
5 Brambleback 3 0.35
6 Juniper 3 1.0
7 Quillfeather 3 1.0
8 Sable 3 1.55
9 Pyra 3 0.6
10 Grommet 3 0.75
11 Nyx 3 0.6
12 Tidewalker 0 2.5
13 Ironroot 3 0.35"
mkdir -p "$out"
while read -r id name rival seconds; do
  if [ $# -gt 0 ] && [[ " $* " != *" $id "* ]]; then continue; fi
  dir="$out/$(printf %02d "$id")-$name"
  rm -rf "$dir" && mkdir -p "$dir"
  sed "s/^wait seconds 0.35$/wait seconds $seconds/" "$repo/scripts/ultimate.txt" > "$dir/ultimate.txt"
  (cd "$dir" && xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --duel-heroes "$id,$rival" \
      --data-dir "$dir/data" --script ultimate.txt --timeout 60 > run.log 2>&1) || echo "hero $id: run failed (see $dir/run.log)"
  if [ -f "$dir/ultimate.png" ]; then cp "$dir/ultimate.png" "$out/$(printf %02d "$id")-$name.png"; fi
done <<< "$table"
ls "$out"
