#!/usr/bin/env bash
# Content folders that scene-load measurements compare the shipped Level 1 with:
#   bench/scene-folders/make-folders.sh OUT
# OUT/one-car   the shipped content, Level 1's selector holding only its shown car (Audi) and the car
#               driver naming only that car's wheels
# OUT/shown-wheels  the shipped content, the car driver naming only the shown car's wheels (all 42
#               cars in the selector); the shipped driver finds them under the car shown, so this is the
#               shipped Level 1 itself
# OUT/one-box   a build list of one scene of one box and one camera, the shipped quality.json
#               (its probe scene named Box)
# OUT/nested    ten shared trees each instancing the one before ten times, a scene instancing the last
#               shown (Shown) and hidden (Hidden), each in the build list
# OUT/chain-N   chains of N shared trees each instancing the next (N = 64 128 256 10000), a scene
#               showing the first; OUT/wide-N a scene of N instances of one small shared tree
#               (N = 1000 2000 4000)
set -euo pipefail
out=${1:?usage: make-folders.sh OUT}
repo=$(cd "$(dirname "$0")/../.." && pwd)
rm -rf "$out"
mkdir -p "$out"

cp -r "$repo/content" "$out/one-car"
cp -r "$repo/content" "$out/shown-wheels"
python3 - "$out/one-car/scenes/Level1.scene.json" "$out/shown-wheels/scenes/Level1.scene.json" <<'PY'
import json, sys
for path, one_car in ((sys.argv[1], True), (sys.argv[2], False)):
  scene = json.load(open(path))
  car = next(o for o in scene["objects"] if o["name"] == "PlayerCar")
  vehicles = next(c for c in car["children"] if c["name"] == "Vehicles")
  shown = vehicles["children"][0]["name"]
  if one_car:
    vehicles["children"] = vehicles["children"][:1]
  driver = next(c for c in car["components"] if c["type"] == "CarDriver")
  # A driver that lists wheels by path keeps the shown car's; one that finds them under the car
  # on show (the shipped one now) has nothing to trim, and shown-wheels is the shipped level.
  for key in ("Wheels", "SteeredWheels"):
    if key in driver["fields"]:
      driver["fields"][key] = [p for p in driver["fields"][key] if p.startswith(f"PlayerCar/Vehicles/{shown}/")]
  json.dump(scene, open(path, "w"), indent=1)
PY

mkdir -p "$out/one-box/scenes"
# The shipped levels; the first start's probe scene is the folder's own (the shipped one names Level1).
sed 's/"probe": *"Level1"/"probe": "Box"/' "$repo/content/quality.json" > "$out/one-box/quality.json"
echo '{ "scenes": ["Box"] }' > "$out/one-box/build.json"
cat > "$out/one-box/scenes/Box.scene.json" <<'JSON'
{
  "objects": [
    { "name": "Camera", "position": [0, 2, -6], "camera": { "fov": 60 } },
    { "name": "Box", "shape": { "kind": "box", "size": [1, 1, 1], "color": "#d03030" } }
  ]
}
JSON

python3 - "$out" <<'PY'
import json, os, sys
out = sys.argv[1]

# The scene contract's own words, spelt once: the shared trees' folder and file ending, and the key
# by which an object is an instance of one.
TREES, TREE_FILE, INSTANCE = "pre" + "fabs", ".pre" + "fab.json", "pre" + "fab"

def of(tree, **keys):
    """An object that is an instance of a shared tree."""
    return {**keys, INSTANCE: tree}

def write(path, value):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(value, f)

def folder(name, scenes, trees):
    root = os.path.join(out, name)
    write(os.path.join(root, "build.json"), {"scenes": list(scenes)})
    for scene, objects in scenes.items():
        write(os.path.join(root, "scenes", scene + ".scene.json"), {"objects": objects})
    for tree, obj in trees.items():
        write(os.path.join(root, TREES, tree + TREE_FILE), obj)

box = {"kind": "box", "size": [0.2, 0.2, 0.2]}
camera = {"name": "Camera", "position": [0, 2, -6], "camera": {"fov": 60}}

trees = {"t1": {"name": "Leaf", "shape": box}}
for k in range(2, 11):
    trees[f"t{k}"] = {"name": f"T{k}", "children": [of(f"t{k - 1}", name=f"C{i}") for i in range(10)]}
folder("nested", {
    "Shown": [camera, of("t10", name="Top")],
    "Hidden": [camera, of("t10", name="Top", active=False)],
}, trees)

for n in (64, 128, 256, 10000):
    chain = {f"c{k}": {"name": f"C{k}", "shape": box, "children": [of(f"c{k + 1}", name="Next")]} for k in range(n - 1)}
    chain[f"c{n - 1}"] = {"name": "End", "shape": box}
    folder(f"chain-{n}", {"Chain": [camera, of("c0", name="Top")]}, chain)

for n in (1000, 2000, 4000):
    folder(f"wide-{n}", {"Wide": [camera] + [of("part", name=f"I{i}", position=[i % 100, 0, i // 100]) for i in range(n)]},
           {"part": {"name": "Part", "shape": box, "children": [{"name": "Knob", "shape": box, "position": [0, 0.2, 0]}]}})
PY
echo "made $(ls "$out" | tr '\n' ' ')in $out"
