"""Free roam, map 4: a building site. A concrete frame going up with scaffolding on its face, a tower crane over it,
site cabins, a materials yard, sand and gravel heaps and the foundation pit of the next block, all inside the site
hoarding beside the main road. Laid out round the origin; shift.py moves it like map 1."""
import math, random
from props import *

rnd = random.Random(44)
o = []
w = o.append
w(head("Freeroom_map4", """# Free roam, map 4: a building site. Ten delivery jobs wait on the site and on the terraces round it (their spots are
# the job table's home positions under /Jobs/Loads); the job shown has a yellow beacon. Bring that pallet with the
# forklift or the telehandler to the green materials bay by the site cabins: it pays 50 and the next job lights up.
# The car stands in the site car park; the gate on the main road leads back to the car scene.""", sun=(52, 20, 0)))
w("""
  # ---------------- ground: hills round the site, the site's level ground, the foundation pit ----------------
  - name: Ground
    components:
      - Terrain:
          size: [460, 8, 460]
          cellSize: 4
          seed: 41
          hillScale: 140
          rimHeight: 16
          rimWidth: 55
          treeClearance: 6
          flats:
            - { area: [-85, -175, 10, 330], height: 0, blend: 24 }        # the main road
            - { area: [-80, -29, 20, 8], height: -0.05, blend: 14 }       # the site road
            - { area: [-60, -44, 90, 38], height: -0.05, blend: 16 }      # the site
            - { area: [-60, -76, 65, 32], height: -0.05, blend: 16 }      # the site's south end
            - { area: [35, -41, 24, 28], height: -3.17, blend: 10 }       # the foundation pit""")
w(job_flats(skip=(2, 5)))
w("""          treeTemplates:
            - { name: Spruce, crown: Conifer, height: 16, crownRadius: 3.0 }
            - { name: Oak, crown: Broadleaf, height: 12, crownRadius: 3.4 }
            - { name: Birch, crown: Poplar, height: 14, crownRadius: 2.0 }
          trees:
            - { template: Spruce, count: 240, minScale: 0.75, maxScale: 1.3 }
            - { template: Oak, count: 200, minScale: 0.8, maxScale: 1.25 }
            - { template: Birch, count: 110 }""")

w("""  - name: Roads
    children:""")
w(road("Main", (-80, -172), (-80, 150)))
w(box("SiteRoad", [-67.75, -0.02, -25], [15.5, 0.06, 7], "asphalt", tiling=[4, 2]))

# ---------------- the site's ground, hoarding and gate ----------------
w("""  - name: Site
    position: [0, -0.05, 0]
    children:""")
w(box("Gravel", [-15, 0.02, -25], [90, 0.04, 38], "gravel", tiling=[16, 7]))
w(box("GravelSouth", [-27.5, 0.02, -60], [65, 0.04, 32], "gravel", tiling=[12, 6]))
w(box("Slab", [-35, 0.05, -60], [34, 0.06, 24], "concrete", tiling=[6, 4]))
def hoarding(name, a, b, gap=None):
    (x0, z0), (x1, z1) = a, b
    L = math.hypot(x1 - x0, z1 - z0)
    yaw = math.degrees(math.atan2(x1 - x0, z1 - z0))
    segs = [(0, L)] if gap is None else [(0, gap[0]), (gap[1], L)]
    w(f"""      - name: {name}
        position: {v([x0, 0, z0])}
        rotation: [0, {yaw:.2f}, 0]
        children:""")
    for i, (s0, s1) in enumerate(segs):
        m = (s0 + s1) / 2
        w(box(f"Board{i}", [0, 1.2, m], [0.08, 2.4, s1 - s0], "white", tiling=[1, (s1 - s0) / 2.4], ind="          "))
        w(box(f"Band{i}", [0, 2.1, m], [0.1, 0.35, s1 - s0], "rack_blue", collide=False, ind="          "))
        w(f"""          - name: "Foot{i}_{{n}}"
            repeat: {{ count: {max(2, int((s1 - s0) // 3.6) + 1)}, step: [0, 0, {(s1 - s0) / max(1, int((s1 - s0) // 3.6)):.3f}] }}
            position: [0, 0.1, {s0:.3f}]
            scale: [0.6, 0.2, 0.25]
            components: [ {{ MeshRenderer: {{ mesh: box, materialName: concrete }} }} ]""")
hoarding("HoardingN", (-60, -6), (30, -6), gap=(30, 40))
hoarding("HoardingW", (-60, -76), (-60, -6), gap=(45, 56))
hoarding("HoardingS", (-60, -76), (5, -76))
hoarding("HoardingSE", (5, -76), (5, -44))
hoarding("HoardingE", (5, -44), (30, -44))
hoarding("HoardingEE", (30, -44), (30, -6), gap=(8, 20))
w(box("GatePostN", [-60, 2, -19.2], [0.4, 4, 0.4], "marking_yellow"))
w(box("GatePostS", [-60, 2, -30.8], [0.4, 4, 0.4], "marking_yellow"))
w(box("GateSign", [-60.1, 3.4, -25], [0.08, 1.1, 5], "rack_blue", collide=False))

# ---------------- the concrete frame going up, with its scaffolding ----------------
w("""      - name: Frame
        position: [-35, 0, -60]
        children:""")
cols = []
for ix in range(7):
    for iz in range(5):
        x, z = -15 + ix * 5, -10 + iz * 5
        floors = 4 if (ix < 4 or iz > 2) else 3
        cols.append(([x, floors * 3.5 / 2, z], [0, 0, 0], [0.45, floors * 3.5, 0.45], None))
        w(f"          - {{ name: Col{ix}{iz}, position: {v([x, floors * 3.5 / 2, z])}, components: [ {{ BoxCollider: {{ size: {v([0.45, floors * 3.5, 0.45])} }} }} ] }}")
w(instanced("Columns", "box", "concrete", cols, ind="          "))
for f in range(1, 4):
    y = f * 3.5
    w(box(f"Slab{f}", [0, y, 0], [30.8, 0.3, 20.8], "concrete", tiling=[6, 4], ind="          "))
    w(box(f"Edge{f}", [0, y - 0.25, 10.35], [30.8, 0.25, 0.1], "#8a8a86", collide=False, ind="          "))
w(box("Core", [10, 8, 5], [5, 16, 5], "#9a9a96", ind="          "))
w(box("Rebar", [-2.5, 14.5, 0], [15, 0.6, 20], "#7a4a2a", collide=False, ind="          "))
# scaffolding on the north face: standards, ledgers and boards (instanced tubes)
tubes, boards = [], []
for i in range(13):
    x = -15 + i * 2.5
    for d in (11.0, 12.2):
        tubes.append(([x, 7.5, d], [0, 0, 0], [0.05, 15, 0.05], None))
for lvl in range(1, 7):
    y = lvl * 2.2
    for d in (11.0, 12.2):
        tubes.append(([0, y + 0.9, d], [0, 0, 90], [0.05, 30, 0.05], None))
    boards.append(([0, y, 11.6], [0, 0, 0], [30, 0.05, 1.3], None))
w(instanced("ScaffoldTubes", "cylinder", "steel", tubes, ind="          "))
w(instanced("ScaffoldBoards", "box", "timber", boards, ind="          "))
w(box("ScaffoldCollider", [0, 7.5, 11.6], [30.2, 15, 1.4], "steel", ind="          ").replace('{ MeshRenderer: { mesh: box, materialName: "steel" } }, ', ''))

# ---------------- the tower crane ----------------
w("""      - name: TowerCrane
        position: [-8, 0, -64]
        rotation: [0, 200, 0]
        children:""")
w(box("Base", [0, 0.6, 0], [6, 1.2, 6], "concrete", ind="          "))
braces = []
H = 42
for cx in (-0.9, 0.9):
    for cz in (-0.9, 0.9):
        braces.append(([cx, H / 2, cz], [0, 0, 0], [0.16, H, 0.16], None))
for k in range(int(H // 2.5)):
    y = 1.2 + k * 2.5 + 1.25
    braces.append(([0, y, -0.9], [0, 0, 45 if k % 2 else -45], [0.08, 2.5, 0.08], None))
    braces.append(([0, y, 0.9], [0, 0, -45 if k % 2 else 45], [0.08, 2.5, 0.08], None))
    braces.append(([-0.9, y, 0], [45 if k % 2 else -45, 0, 0], [0.08, 2.5, 0.08], None))
    braces.append(([0.9, y, 0], [-45 if k % 2 else 45, 0, 0], [0.08, 2.5, 0.08], None))
# the jib (54 m out toward the frame and the site) and the counter-jib
for k in range(22):
    x = 3 + k * 2.5
    braces.append(([x, H + 0.8, -0.7], [0, 0, 45 if k % 2 else -45], [0.07, 2.2, 0.07], None))
    braces.append(([x, H + 0.8, 0.7], [0, 0, -45 if k % 2 else 45], [0.07, 2.2, 0.07], None))
w(instanced("Lattice", "box", "forklift_yellow", braces, ind="          "))
w(box("MastCollider", [0, H / 2, 0], [2, H, 2], "steel", ind="          ").replace('{ MeshRenderer: { mesh: box, materialName: "steel" } }, ', ''))
w(box("Slewing", [0, H + 0.3, 0], [2.6, 0.6, 2.6], "dark_steel", collide=False, ind="          "))
w(box("Cab", [1.6, H - 0.4, 1.5], [1.6, 2, 1.6], "glass", collide=False, ind="          "))
w(box("CabFrame", [1.6, H + 0.65, 1.5], [1.7, 0.12, 1.7], "forklift_yellow", collide=False, ind="          "))
w(box("JibLow1", [30, H, -0.7], [56, 0.18, 0.18], "forklift_yellow", collide=False, ind="          "))
w(box("JibLow2", [30, H, 0.7], [56, 0.18, 0.18], "forklift_yellow", collide=False, ind="          "))
w(box("JibTop", [30, H + 1.6, 0], [56, 0.18, 0.18], "forklift_yellow", collide=False, ind="          "))
w(box("CounterJib", [-8, H + 0.3, 0], [16, 0.6, 2], "forklift_yellow", collide=False, ind="          "))
w(box("Counterweight", [-14, H - 1.2, 0], [3, 2.6, 2.2], "concrete", collide=False, ind="          "))
w(box("Apex", [0, H + 4, 0], [1.4, 8, 1.4], "forklift_yellow", collide=False, ind="          "))
w(prim("TieFront", "cylinder", [14, H + 4.8, 0], [0.06, 29, 0.06], "dark_steel", rot=[0, 0, 73], ind="          "))
w(prim("TieBack", "cylinder", [-7, H + 4.2, 0], [0.06, 15.5, 0.06], "dark_steel", rot=[0, 0, -62], ind="          "))
w(box("Trolley", [24, H - 0.3, 0], [1.6, 0.5, 1.6], "dark_steel", collide=False, ind="          "))
w(prim("Hoist", "cylinder", [24, H - 12, 0], [0.05, 23, 0.05], "dark_steel", ind="          "))
w(box("Hook", [24, H - 23.8, 0], [0.7, 0.8, 0.5], "red", collide=False, ind="          "))
w(box("Bundle", [24, H - 25, 0], [0.8, 0.5, 6], "#7a4a2a", collide=False, ind="          "))

# ---------------- site cabins, the materials yard, heaps and bits ----------------
for i, (x, y, z, c) in enumerate([(12, 1.35, -11, "#2f6a8c"), (19, 1.35, -11, "#2f6a8c"), (12, 4.05, -11, "white"), (26, 1.35, -11, "#d8d8d0")]):
    w(f"""      - name: Cabin{i}
        position: [{x}, {y}, {z}]
        children:""")
    w(box("Box", [0, 0, 0], [6.2, 2.6, 2.5], c, ind="          "))
    w(box("Window", [0.8, 0.2, -1.27], [2, 0.9, 0.05], "glass", collide=False, ind="          "))
    w(box("Door", [-2.2, -0.2, -1.27], [0.9, 2.0, 0.05], "dark_steel", collide=False, ind="          "))
w(box("Stairs", [9.5, 1.35, -13.2], [1, 2.6, 1.8], "dark_steel", rot=[0, 0, 0]))
bricks = []
for i in range(6):
    for j in range(2):
        for t in range(rnd.randint(1, 2)):
            bricks.append(([12 + i * 1.6, 0.55 + t * 0.95, -34 - j * 1.5], [0, rnd.choice([0, 90]), 0], [1.1, 0.8, 1.0], [rnd.uniform(0.85, 1), 1, 1]))
w(instanced("BrickPacks", "box", "#a34a32", bricks, ind="      "))
w("      - { name: BrickCollider, position: [16, 0.95, -34.75], components: [ { BoxCollider: { size: [9.8, 1.9, 3.1] } } ] }")
pipes = [([22 + (k % 4) * 0.7, 0.35 + (k // 4) * 0.6, -36], [90, 0, 0], [0.6, 6, 0.6], None) for k in range(10)]
w(instanced("Pipes", "cylinder", "#5c6a74", pipes, ind="      "))
w("      - { name: PipeCollider, position: [23.05, 0.95, -36], components: [ { BoxCollider: { size: [3, 1.9, 6] } } ] }")
# heaps: a cone drawn, its convex hull as the collider
ring = ", ".join(f"[{0.5 * math.cos(a * math.pi / 4):.3f}, -0.5, {0.5 * math.sin(a * math.pi / 4):.3f}]" for a in range(8))
HEAP = f"{{ MeshCollider: {{ convex: true, vertices: [[0, 0.5, 0], {ring}] }} }}"
for i, (x, z, s, mat) in enumerate([(0, -71, 5.5, "sand"), (-6, -73, 4, "sand"), (-8, -48, 5, "gravel")]):
    w(f"      - {{ name: Heap{i}, position: {v([x, s * 0.3, z])}, scale: {v([s * 1.6, s * 0.6, s * 1.6])}, components: [ {{ MeshRenderer: {{ mesh: cone, materialName: {mat} }} }}, {HEAP} ] }}")
w(box("Skip1", [26, 0.8, -24], [3.6, 1.6, 1.8], "rack_orange"))
w(box("Skip2", [26, 0.8, -20], [3.6, 1.6, 1.8], "#2e7d32"))
w(box("Mixer", [-22, 1.0, -40], [1.4, 1.4, 1.6], "rack_orange"))
w(prim("MixerDrum", "cylinder", [-22, 1.9, -40], [1.1, 1.2, 1.1], "rack_orange", rot=[35, 0, 0]))
cones = [([x, 0.37, z], [0, 0, 0], [0.36, 0.7, 0.36], None) for (x, z) in [(-54, -21), (-50, -21), (-46, -21), (-54, -29), (-50, -29), (-46, -29), (30, -40), (33, -40), (36, -40)]]
w(instanced("Cones", "cone", "rack_orange", cones, ind="      "))
w(box("CarParkLine1", [-52, 0.045, -35.5], [6, 0.01, 0.12], "marking_white", collide=False, shadows=False))
w(box("CarParkLine2", [-52, 0.045, -40.5], [6, 0.01, 0.12], "marking_white", collide=False, shadows=False))
# the foundation pit: a few rebar starters and a ramp edge
w(box("PitFenceN", [47, 1.0, -12.5], [24, 1.0, 0.08], "fence_mesh", collide=False, shadows=False))
w(box("PitRail", [47, 1.5, -12.5], [24, 0.08, 0.08], "red", collide=False))
# mobile light towers
for i, (x, z) in enumerate([(-20, -8.5), (28, -42)]):
    w(f"""      - name: LightTower{i}
        position: [{x}, 0, {z}]
        children:""")
    w(box("Trailer", [0, 0.6, 0], [1.4, 1.0, 2.4], "forklift_yellow", ind="          "))
    w(prim("Mast", "cylinder", [0, 4.5, 0], [0.15, 7, 0.15], "steel", ind="          "))
    w(box("Lamps", [0, 8.1, 0], [1.6, 0.5, 0.3], "lamp", collide=False, ind="          "))
w(lamps("MainLamp", [-86, 0, -150], [0, 0, 30], 10))
w(jobs((6, -0.05, -24), 5, "Drop the job's pallet here"))
open(TMP + "/map4_part1.yaml", "w").write("\n".join(o) + "\n")

cfg = dict(worker=[-52.4, 0.0, -36.5], workerYaw=170, forklift=[-11.72, 0.46, -38], forkliftYaw=0,
           carSpawn=[-52, 0.03, -38], carYaw=90,
           jobText="Job: bring the pallet under the yellow beacon to the green bay by the site cabins (+50)",
           carHint="The car waits in the site car park: walk to its door and press E",
           markers=[(-8, 0, -64), (47, -3.17, -27), (19, 0, -11)], markerNames=["Tower crane", "Foundation pit", "Site cabins"],
           fast=[("Site car park", (-52.4, 0.05, -35.5), (-52, 0.1, -38), 90), ("Main road south", (-86, 0.05, -100), (-80, 0.1, -100), 0),
                 ("Site gate", (-68, 0.05, -22.5), (-68, 0.1, -25), 90)],
           gate=(-80, 0, -140), gateYaw=0, gateTitle="Leave the building site for the car scene?")
t = tail(cfg)
t = swap(t, "  - name: CarSpawn\n", telehandler([-4, 0.55, -16], 90) + "  - name: CarSpawn\n")
open(TMP + "/map4_part2.yaml", "w").write(t + "\n")
