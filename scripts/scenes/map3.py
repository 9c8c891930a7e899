"""Free roam, map 3: a farm. The farmyard with the big barn, silos, the machine shed and the farmhouse sits among
the job spots; fields of wheat and ploughed soil, a fenced pasture, an orchard and a pond lie round it, a country
road runs along the west side. Laid out round the origin; shift.py moves it like map 1."""
import random
from props import *

rnd = random.Random(33)
o = []
w = o.append
w(head("Freeroom_map3", """# Free roam, map 3: a farm. Ten delivery jobs wait round the farmyard and on the hillside terraces (their spots are
# the job table's home positions under /Jobs/Loads); the job shown has a yellow beacon. Bring that pallet with the
# forklift or the telehandler to the green bay in front of the big barn: it pays 50 and the next job lights up. The
# car stands by the farmhouse; the gate on the country road leads back to the car scene.""", sun=(40, 60, 0)))
w("""
  # ---------------- ground: rolling hills, the fields and the farmyard ----------------
  - name: Ground
    components:
      - Terrain:
          size: [460, 10, 460]
          cellSize: 4
          seed: 37
          hillScale: 170
          rimHeight: 18
          rimWidth: 60
          treeClearance: 5
          flats:
            - { area: [-95, -175, 10, 330], height: 0, blend: 24 }        # the country road
            - { area: [-90, -34, 45, 8], height: -0.05, blend: 16 }       # the farm track
            - { area: [-45, -78, 50, 66], height: -0.05, blend: 20 }      # the farmyard
            - { area: [5, -44, 14, 32], height: -0.05, blend: 14 }        # the farmyard's east end
            - { area: [-76, -53, 20, 15], height: -0.05, blend: 12 }      # the farmhouse plot
            - { area: [14, -170, 100, 70], height: 0, blend: 26 }         # the wheat field
            - { area: [-80, -170, 84, 70], height: 0, blend: 26 }         # the ploughed field
            - { area: [62, -95, 80, 120], height: 0, blend: 26 }          # the east field
            - { area: [-150, -60, 50, 110], height: 0, blend: 20 }        # the pasture
            - { area: [-150, -140, 36, 30], height: -2.2, blend: 8 }      # the pond
            - { area: [-4, -100, 8, 24], height: -0.05, blend: 12 }       # the field track""")
w(job_flats(skip=(5,)))
w("""          treeTemplates:
            - { name: Oak, crown: Broadleaf, height: 13, crownRadius: 3.8 }
            - { name: Poplar, crown: Poplar, height: 18, crownRadius: 2.2 }
            - { name: Spruce, crown: Conifer, height: 15, crownRadius: 2.8 }
          trees:
            - { template: Oak, count: 300, minScale: 0.8, maxScale: 1.3 }
            - { template: Poplar, count: 110 }
            - { template: Spruce, count: 120, minScale: 0.8, maxScale: 1.2 }""")

# ---------------- roads and tracks ----------------
w("""  - name: Roads
    children:""")
w(road("Country", (-90, -172), (-90, 150)))
w(box("Track", [-67.5, -0.03, -30], [46, 0.06, 6], "gravel", tiling=[10, 2]))
w(box("FieldTrack", [0, -0.03, -88], [6, 0.06, 22], "gravel", tiling=[2, 6]))

# ---------------- fields ----------------
w("""  - name: Fields
    position: [0, 0, 0]
    children:""")
w(box("Wheat", [64, 0.05, -135], [96, 0.1, 66], "crop", tiling=[1, 40]))
w(box("Ploughed", [-38, 0.04, -135], [80, 0.08, 66], "soil", tiling=[40, 1]))
w(box("EastField", [102, 0.04, -35], [76, 0.08, 116], "crop", tiling=[1, 60]))
w(box("Pasture", [-125, 0.02, -5], [48, 0.04, 108], "pasture", tiling=[8, 18]))
w(box("PondWater", [-132, -1.0, -125], [34, 0.05, 28], "water", collide=False, shadows=False))
# round bales on the wheat stubble and the east field, each solid
for i in range(16):
    x, z = (rnd.uniform(22, 108), rnd.uniform(-165, -106)) if i < 10 else (rnd.uniform(70, 134), rnd.uniform(-88, 18))
    w(f"""      - name: Bale{i}
        position: [{x:.1f}, 0.9, {z:.1f}]
        rotation: [0, {rnd.uniform(0, 180):.0f}, 90]
        scale: [1.6, 1.4, 1.6]
        components: [ {{ MeshRenderer: {{ mesh: cylinder, materialName: hay }} }}, {{ BoxCollider: {{}} }} ]""")
w(fence("PastureN", (-148, 48), (-102, 48), height=1.3, mat="timber", wooden=True))
w(fence("PastureE", (-102, 48), (-102, -58), height=1.3, mat="timber", wooden=True))
w(fence("PastureS", (-102, -58), (-148, -58), height=1.3, mat="timber", wooden=True))
w(fence("WheatW", (14, -100), (14, -168), height=1.1, mat="timber", wooden=True))

# ---------------- the farmyard: barn, silos, machine shed, farmhouse ----------------
w("""  - name: Farmyard
    position: [0, -0.05, 0]
    children:""")
w(box("Concrete", [-20, 0.02, -45], [50, 0.04, 66], "concrete", tiling=[9, 12]))
w(box("ConcreteEast", [12, 0.02, -28], [14, 0.04, 32], "concrete", tiling=[3, 6]))
w("""      - name: Barn
        position: [-14, 0, -66]
        children:""")
w(box("Walls", [0, 4.5, 0], [36, 9, 20], "barn_red", ind="          "))
w(box("RoofS", [0, 11.3, -5.3], [37, 0.35, 12.4], "dark_steel", rot=[-31, 0, 0], collide=False, ind="          "))
w(box("RoofN", [0, 11.3, 5.3], [37, 0.35, 12.4], "dark_steel", rot=[31, 0, 0], collide=False, ind="          "))
w(box("GableTrimE", [18.02, 9.6, 0], [0.1, 0.4, 20], "white", collide=False, ind="          "))
w(box("GableTrimW", [-18.02, 9.6, 0], [0.1, 0.4, 20], "white", collide=False, ind="          "))
w(box("Gable", [0, 11.7, 0], [35.9, 5.2, 10], "barn_red", collide=False, ind="          "))
w(box("Door", [2, 2.6, 10.03], [6, 5.2, 0.1], "timber", collide=False, ind="          "))
w(box("DoorX1", [2, 2.6, 10.1], [7.6, 0.3, 0.05], "white", rot=[0, 0, 40], collide=False, ind="          "))
w(box("DoorX2", [2, 2.6, 10.1], [7.6, 0.3, 0.05], "white", rot=[0, 0, -40], collide=False, ind="          "))
w(box("DoorFrame", [2, 5.35, 10.05], [6.6, 0.3, 0.12], "white", collide=False, ind="          "))
w(box("Loft", [2, 7.6, 10.03], [2.4, 1.6, 0.1], "timber", collide=False, ind="          "))
for i, z in enumerate([-74, -67, -60]):
    w(f"""      - name: Silo{i + 1}
        position: [-40, 0, {z}]
        children:""")
    w(prim("Tank", "cylinder", [0, 8, 0], [5.5, 16, 5.5], "steel", collide=True, ind="          "))
    w(prim("Cap", "cone", [0, 17, 0], [5.7, 2, 5.7], "dark_steel", ind="          "))
    w(prim("Band1", "cylinder", [0, 5, 0], [5.6, 0.15, 5.6], "dark_steel", ind="          "))
    w(prim("Band2", "cylinder", [0, 11, 0], [5.6, 0.15, 5.6], "dark_steel", ind="          "))
    w(box("Ladder", [0, 8.5, 2.8], [0.5, 17, 0.08], "dark_steel", collide=False, ind="          "))
w(box("Auger", [-35.5, 10.5, -67], [0.6, 0.6, 12], "steel", rot=[0, 90, -40], collide=False))
w("""      - name: MachineShed
        position: [-30, 0, -20]
        children:""")
for px in (-9, 0, 9):
    for pz in (-5, 5):
        w(box(f"Post{px + 9}{pz + 5}", [px, 2.75, pz], [0.3, 5.5, 0.3], "dark_steel", ind="          "))
w(box("Back", [0, 2.75, -5.1], [18.3, 5.5, 0.2], "roof", ind="          "))
w(box("Roof", [0, 5.7, 0], [19, 0.25, 11.5], "roof", rot=[5, 0, 0], collide=False, ind="          "))
# a tractor and its trailer under the shed
w("""          - name: Tractor
            position: [-4, 0, 0]
            rotation: [0, 90, 0]
            children:""")
w(box("Body", [0, 1.3, 0.6], [1.4, 1.0, 2.6], "#2e7d32", ind="              "))
w(box("Cab", [0, 2.3, -0.4], [1.5, 1.4, 1.4], "glass", collide=False, ind="              "))
w(box("CabRoof", [0, 3.05, -0.4], [1.6, 0.1, 1.5], "#2e7d32", collide=False, ind="              "))
w(box("Exhaust", [0.5, 2.5, 1.3], [0.12, 1.2, 0.12], "dark_steel", collide=False, ind="              "))
for side in (-1, 1):
    w(prim(f"Rear{side + 1}", "cylinder", [side * 0.95, 0.8, -0.6], [1.6, 0.45, 1.6], "rubber", rot=[0, 0, 90], ind="              "))
    w(prim(f"Front{side + 1}", "cylinder", [side * 0.85, 0.5, 1.5], [1.0, 0.3, 1.0], "rubber", rot=[0, 0, 90], ind="              "))
w("""          - name: Trailer
            position: [4.5, 0, 0]
            rotation: [0, 90, 0]
            children:""")
w(box("Bed", [0, 1.1, 0], [2.2, 0.2, 4.5], "barn_red", ind="              "))
w(box("SideL", [-1.05, 1.5, 0], [0.1, 0.6, 4.5], "barn_red", collide=False, ind="              "))
w(box("SideR", [1.05, 1.5, 0], [0.1, 0.6, 4.5], "barn_red", collide=False, ind="              "))
for side in (-1, 1):
    w(prim(f"Wheel{side + 1}", "cylinder", [side * 1.15, 0.5, 0], [1.0, 0.3, 1.0], "rubber", rot=[0, 0, 90], ind="              "))
# the farmhouse by the track
w("""      - name: Farmhouse
        position: [-66, 0, -46]
        children:""")
w(box("Walls", [0, 3, 0], [12, 6, 9], "white", ind="          "))
w(box("RoofE", [0, 7.1, -2.3], [12.6, 0.3, 5.6], "#7a3b2e", rot=[-35, 0, 0], collide=False, ind="          "))
w(box("RoofW", [0, 7.1, 2.3], [12.6, 0.3, 5.6], "#7a3b2e", rot=[35, 0, 0], collide=False, ind="          "))
w(box("Gable", [0, 7.0, 0], [11.9, 2.2, 4], "white", collide=False, ind="          "))
w(box("Chimney", [3.5, 8.6, 0], [0.8, 2, 0.8], "#8c4a3a", collide=False, ind="          "))
w(box("Door", [0, 1.1, 4.53], [1.1, 2.2, 0.06], "timber", collide=False, ind="          "))
w("""          - name: "Window{n}"
            repeat: { count: 4, step: [2.6, 0, 0] }
            position: [-4.4, 3.6, 4.52]
            scale: [1.2, 1.2, 0.05]
            components: [ { MeshRenderer: { mesh: box, materialName: glass } } ]""")
w(fence("GardenN", (-74, -39.5), (-58, -39.5), height=1.0, mat="white", wooden=True))
# pallets of feed sacks and crates by the barn
items = [([-36 + i * 1.4, 0.08 + t * 0.15, -53.5], [0, 0, 0], [1.2, 0.145, 1.0], None) for i in range(5) for t in range(rnd.randint(2, 7))]
w(instanced("EmptyPallets", "box", "wood", items, ind="  ", pos=(0, -0.05, 0)))
w(f"  - name: PalletStackCollider\n    position: [-33.2, 0.5, -53.5]\n    components: [ {{ BoxCollider: {{ size: [7, 1.1, 1.0] }} }} ]")
w("""  - name: "Crate{n}"
    repeat: { count: 4, step: [1.3, 0, 0] }
    position: [-6, 0.55, -55]
    scale: [1.1, 1.1, 1.1]
    components: [ { MeshRenderer: { mesh: box, materialName: timber } }, { BoxCollider: {} } ]""")
# an orchard: rows of small fruit trees south-west of the farmhouse (trunks and round crowns, instanced)
trunks, crowns = [], []
for r in range(3):
    for c in range(8):
        x, z = -80 + c * 7 + rnd.uniform(-0.5, 0.5), -82 - r * 7
        s = rnd.uniform(0.85, 1.15)
        trunks.append(([x, 1.1 * s, z], [0, 0, 0], [0.28 * s, 2.2 * s, 0.28 * s], None))
        crowns.append(([x, 3.0 * s, z], [0, rnd.uniform(0, 90), 0], [3.2 * s, 2.6 * s, 3.2 * s], [rnd.uniform(0.8, 1.0), 1, rnd.uniform(0.8, 1.0)]))
w(instanced("OrchardTrunks", "cylinder", "bark", trunks))
w(instanced("OrchardCrowns", "sphere", "leaves", crowns))
w(lamps("TrackLamp", [-82, 0, -34.5], [14, 0, 0], 3))
w(lamps("RoadLamp", [-84, 0, -150], [0, 0, 40], 8, facing=-1))
w(jobs((-12, -0.05, -48), 5, "Drop the job's pallet here"))
open(TMP + "/map3_part1.yaml", "w").write("\n".join(o) + "\n")

cfg = dict(worker=[-70.4, 0.0, -28.5], workerYaw=170, forklift=[-22, 0.46, -40], forkliftYaw=0,
           carSpawn=[-70, 0.03, -30], carYaw=90,
           jobText="Job: bring the pallet under the yellow beacon to the green bay in front of the big barn (+50)",
           carHint="The car waits by the farmhouse: walk to its door and press E",
           markers=[(-40, 0, -67), (64, 0, -135), (-125, 0, -5)], markerNames=["Silos", "Wheat field", "Pasture"],
           fast=[("Farmhouse", (-70.4, 0.05, -27.5), (-70, 0.1, -30), 90), ("Country road", (-86, 0.05, 60), (-90, 0.1, 62), 180),
                 ("Field track", (3, 0.05, -92), (0, 0.1, -90), 180)],
           gate=(-90, 0, -160), gateYaw=0, gateTitle="Leave the farm for the car scene?")
t = tail(cfg)
# the farm also has a telehandler, parked facing the first job's pallet
t = swap(t, "  - name: CarSpawn\n", telehandler([-11.52, 0.55, -18], 180) + "  - name: CarSpawn\n")
open(TMP + "/map3_part2.yaml", "w").write(t + "\n")
