#!/usr/bin/env bash
# Regenerates the free-roam scene files from these scripts (the job table, the car templates and the shared car
# controls are written once here and repeated into each scene).
set -euo pipefail
cd "$(dirname "$0")"
export SCENE_TMP=$(mktemp -d)
python3 car_settings.py && python3 map1.py && python3 map1b.py && python3 carscene.py
cat "$SCENE_TMP/map1_part1.yaml" "$SCENE_TMP/map1_part2.yaml" > "$SCENE_TMP/map1.yaml"
# the maps are laid out round the origin, then moved so their job spots are the job table's home positions
python3 shift.py "$SCENE_TMP/map1.yaml" ../../assets/scenes/Freeroom_map1.yaml 70,50,-20
for n in 2 3 4; do
  python3 map$n.py
  cat "$SCENE_TMP/map${n}_part1.yaml" "$SCENE_TMP/map${n}_part2.yaml" > "$SCENE_TMP/map$n.yaml"
  python3 shift.py "$SCENE_TMP/map$n.yaml" ../../assets/scenes/Freeroom_map$n.yaml 70,50,-20
done
cp "$SCENE_TMP/car_a.yaml" ../../assets/scenes/Freeroom_Car.yaml
rm -rf "$SCENE_TMP"
