"""Free roam, map 2: a container port. A quay with three ship-to-shore cranes and a moored ship on the east side, a
container yard with light towers south of the cross road, the freight shed and its apron with the drop bay in the
middle of the job spots, the gatehouse at the west end. Laid out round the origin; shift.py moves it like map 1."""
import random
from props import *

rnd = random.Random(22)
o = []
w = o.append
w(head("Freeroom_map2", """# Free roam, map 2: a container port. Ten delivery jobs wait on the hillside terraces behind the port and on the
# freight shed's apron (their spots are the job table's home positions under /Jobs/Loads); the job shown has a yellow
# beacon. Bring that pallet with the forklift to the green bay under the canopy on the apron: it pays 50 and the next
# job lights up. The car stands in the apron's car park; the gate at the west end leads back to the car scene.""", sun=(46, -125, 0)))
w("""
  # ---------------- ground: the hills behind the port, the port's level ground, the sea bed ----------------
  - name: Ground
    components:
      - Terrain:
          size: [460, 7, 460]
          cellSize: 4
          seed: 23
          hillScale: 120
          rimHeight: 14
          rimWidth: 50
          treeClearance: 6
          flats:
            - { area: [70, -230, 160, 460], height: -10, blend: 6 }       # the harbour basin
            - { area: [54, -212, 16, 292], height: 0, blend: 20 }         # the quay road
            - { area: [-145, -109, 205, 10], height: 0, blend: 24 }       # the cross road
            - { area: [-34, -212, 88, 100], height: 0, blend: 20 }        # the container yard
            - { area: [-60, -44, 82, 32], height: -0.05, blend: 18 }      # the freight shed's apron and car park
            - { area: [-46, -73, 52, 30], height: -0.05, blend: 14 }      # the freight shed
            - { area: [-59, -104, 10, 62], height: 0, blend: 20 }         # the apron road""")
w(job_flats(skip=(5,)))
w("""          treeTemplates:
            - { name: Pine, crown: Conifer, height: 15, crownRadius: 2.8 }
            - { name: Oak, crown: Broadleaf, height: 11, crownRadius: 3.2 }
            - { name: Poplar, crown: Poplar, height: 16, crownRadius: 2.1 }
          trees:
            - { template: Pine, count: 330, minScale: 0.75, maxScale: 1.3 }
            - { template: Oak, count: 160, minScale: 0.8, maxScale: 1.2 }
            - { template: Poplar, count: 60 }""")

# ---------------- the sea, the quay and the ship ----------------
w("""
  - name: Harbour
    position: [0, 0, 0]
    children:""")
w(box("Water", [167, -1.6, 0], [126, 0.05, 460], "water", collide=False, shadows=False))
w(box("Quay", [85, -4.5, -70], [38, 9, 280], "concrete", tiling=[8, 56]))
w(box("QuayEdge", [103.8, 0.08, -70], [0.4, 0.16, 280], "marking_yellow", collide=False))
w(box("RailW", [76, 0.05, -70], [0.25, 0.1, 276], "steel", collide=False, shadows=False))
w(box("RailE", [96, 0.05, -70], [0.25, 0.1, 276], "steel", collide=False, shadows=False))
w("""      - name: "Bollard{n}"
        repeat: { count: 23, step: [0, 0, 12] }
        position: [102.6, 0.35, -200]
        scale: [0.5, 0.7, 0.5]
        components: [ { MeshRenderer: { mesh: cylinder, materialName: dark_steel } }, { BoxCollider: {} } ]
      - name: "Fender{n}"
        repeat: { count: 23, step: [0, 0, 12] }
        position: [104.2, -1.2, -196]
        scale: [0.5, 2.2, 1.6]
        components: [ { MeshRenderer: { mesh: box, materialName: rubber } } ]""")
# the ship: hull, bow, bridge, funnel, its deck cargo
w(box("Hull", [118, -1.5, -80], [20, 13, 132], "#1f3550"))
w(box("RetainingWall", [53, -1.2, -27], [1, 4.4, 24], "concrete"))   # where job 2's terrace drops below the quay road
w(box("HullBand", [118, 4.6, -80], [20.05, 0.8, 132.05], "#b63a2c", collide=False))
w(box("Bow", [118, -0.5, -6], [14, 11, 16], "#1f3550", rot=[0, 0, 0]))
w(box("Bridge", [118, 11, -138], [18, 12, 10], "white"))
w(box("BridgeWindows", [118, 15, -132.95], [16, 1.4, 0.1], "glass", collide=False))
w(box("Funnel", [118, 19, -142], [4, 6, 4], "#b63a2c"))
items = []
palette = [(0.75, 0.2, 0.14), (0.18, 0.35, 0.6), (0.85, 0.6, 0.15), (0.3, 0.5, 0.3), (0.8, 0.8, 0.78), (0.45, 0.2, 0.35), (0.25, 0.25, 0.28)]
for bay in range(8):
    for row in range(7):
        for tier in range(rnd.randint(1, 4)):
            items.append(([109.5 + row * 2.7, 5.3 + 1.3 + tier * 2.6, -120 + bay * 13.2], [0, 0, 0], [2.44, 2.59, 12.19], rnd.choice(palette)))
w(instanced("ShipCargo", "box", "container", items, ind="      "))
# three ship-to-shore cranes on the quay rails
for i, z in enumerate([-120, -80, -40]):
    w(f"""      - name: Crane{i + 1}
        position: [86, 0, {z}]
        children:""")
    for lx in (-10, 10):
        for lz in (-7, 7):
            w(box(f"Leg{'W' if lx < 0 else 'E'}{'S' if lz < 0 else 'N'}", [lx, 19, lz], [1.2, 38, 1.2], "rack_orange", ind="          "))
        w(box(f"Bogie{'W' if lx < 0 else 'E'}", [lx, 0.6, 0], [1.6, 1.2, 17], "dark_steel", ind="          "))
    w(box("PortalS", [0, 37.5, -7], [21.2, 1.6, 1.2], "rack_orange", collide=False, ind="          "))
    w(box("PortalN", [0, 37.5, 7], [21.2, 1.6, 1.2], "rack_orange", collide=False, ind="          "))
    w(box("TieS", [0, 14, -7], [20, 0.8, 0.8], "rack_orange", collide=False, ind="          "))
    w(box("TieN", [0, 14, 7], [20, 0.8, 0.8], "rack_orange", collide=False, ind="          "))
    w(box("Boom", [22, 41, 0], [74, 2.2, 3], "rack_orange", collide=False, ind="          "))
    w(box("House", [-6, 43.5, 0], [9, 4, 6], "white", collide=False, ind="          "))
    w(box("Cab", [24 + 6 * i, 38.6, 0], [2.4, 2.2, 2.6], "glass", collide=False, ind="          "))
    w(box("Spreader", [24 + 6 * i, 20 + 6 * i, 0], [2.6, 0.6, 12.4], "marking_yellow", collide=False, ind="          "))
    w(prim("Cable", "cylinder", [24 + 6 * i, 29.5 + 3 * i, 0], [0.08, 18 - 6 * i, 0.08], "dark_steel", ind="          "))

# ---------------- roads ----------------
w("""  - name: Roads
    children:""")
w(road("Quay", (60, -205), (60, 75)))
w(road("Cross", (-140, -104), (55.5, -104)))
w(road("Apron", (-54, -99.5), (-54, -44)))

# ---------------- the container yard ----------------
w("""  - name: ContainerYard
    position: [0, 0, 0]
    children:""")
w(box("Slab", [10, 0.02, -160], [86, 0.04, 96], "concrete", tiling=[14, 16]))
w("""      - name: "Lane{n}"
        repeat: { count: 5, step: [0, 0, 19] }
        position: [10, 0.045, -198]
        scale: [84, 0.01, 0.15]
        components: [ { MeshRenderer: { mesh: box, materialName: marking_yellow, castShadows: false } } ]""")
items = []
blocks = []
for bz in range(4):
    for bx in range(3):
        tiers = rnd.choice([1, 2, 2, 3, 3])
        x0, z0 = -24 + bx * 27, -194 + bz * 19
        for tier in range(tiers):
            for r in range(5):
                if tier == tiers - 1 and rnd.random() < 0.25: continue
                items.append(([x0 + 6.1, 1.3 + tier * 2.6, z0 + 1.22 + r * 2.6], [0, 0, 0], [12.19, 2.59, 2.44], rnd.choice(palette)))
        blocks.append((x0 + 6.1, z0 + 6.5, tiers))
w(instanced("Containers", "box", "container", items, ind="      "))
for i, (cx, cz, tiers) in enumerate(blocks):
    w(f"      - {{ name: Block{i}, position: {v([cx, tiers * 1.3, cz])}, components: [ {{ BoxCollider: {{ size: {v([12.2, tiers * 2.6, 12.8])} }} }} ] }}")
for i, (x, z) in enumerate([(-30, -200), (50, -200), (-30, -118), (50, -118)]):
    w(f"""      - name: LightTower{i}
        position: [{x}, 0, {z}]
        children:""")
    w(prim("Mast", "cylinder", [0, 12.5, 0], [0.6, 25, 0.6], "dark_steel", collide=True, ind="          "))
    w(box("Frame", [0, 25, 0], [3.2, 0.3, 1.2], "dark_steel", collide=False, ind="          "))
    w(box("Lamps", [0, 24.6, 0], [3, 0.5, 1], "lamp", collide=False, ind="          "))
w(fence("YardFenceS", (-33, -207), (54, -207)))
w(fence("YardFenceW", (-33, -207), (-33, -111)))

# ---------------- the freight shed, its apron, the drop bay and the car park ----------------
w("""  - name: FreightShed
    position: [-20, -0.05, -60]
    children:""")
w(box("Walls", [0, 5, 0], [48, 10, 22], "wall", ind="          "))
w(box("Roof", [0, 10.2, 0], [49, 0.4, 23], "roof", collide=False, ind="          "))
w(box("Band", [0, 8.6, 11.02], [48, 1.2, 0.06], "#9c3b27", collide=False, ind="          "))
w("""          - name: "Door{n}"
            repeat: { count: 5, step: [9, 0, 0] }
            position: [-18, 1.8, 11.03]
            scale: [3.6, 3.6, 0.08]
            components: [ { MeshRenderer: { mesh: box, materialName: dark_steel } } ]
          - name: "DoorFrame{n}"
            repeat: { count: 5, step: [9, 0, 0] }
            position: [-18, 3.75, 11.05]
            scale: [4, 0.25, 0.1]
            components: [ { MeshRenderer: { mesh: box, materialName: marking_yellow } } ]
          - name: "Bumper{n}"
            repeat: { count: 10, step: [4.5, 0, 0] }
            position: [-20.25, 0.4, 11.2]
            scale: [0.3, 0.8, 0.3]
            components: [ { MeshRenderer: { mesh: box, materialName: rubber } } ]""")
w("""  - name: Apron
    position: [0, -0.05, 0]
    children:""")
w(box("Slab", [-19, 0.02, -28], [82, 0.04, 32], "concrete", tiling=[14, 6], ind="      "))
w("""      - name: "Bay{n}"
        repeat: { count: 6, step: [0, 0, 3.2] }
        position: [-42, 0.045, -40.2]
        scale: [5, 0.01, 0.12]
        components: [ { MeshRenderer: { mesh: box, materialName: marking_white, castShadows: false } } ]
      - name: "Walk{n}"
        repeat: { count: 9, step: [0, 0, 1.2] }
        position: [-11.72, 0.045, -27.5]
        scale: [3, 0.01, 0.5]
        components: [ { MeshRenderer: { mesh: box, materialName: marking_white, castShadows: false } } ]""")
# the canopy over the drop bay
w("""      - name: Canopy
        position: [-11.72, 0, -18]
        children:""")
for sx in (-7, 7):
    for sz in (-5, 5):
        w(box(f"Post{'W' if sx < 0 else 'E'}{'S' if sz < 0 else 'N'}", [sx, 3, sz], [0.3, 6, 0.3], "rack_blue", ind="          "))
w(box("Roof", [0, 6.1, 0], [15, 0.25, 11], "roof", collide=False, ind="          "))
w(box("Fascia", [0, 5.9, -5.55], [15, 0.6, 0.1], "rack_blue", collide=False, ind="          "))
w(prim("Lamp", "box", [0, 5.9, 0], [2, 0.1, 0.5], "lamp", ind="          "))
# stacked empty pallets and crates by the shed
items = []
for i in range(6):
    for t in range(rnd.randint(3, 8)):
        items.append(([-40 + i * 1.4, 0.08 + t * 0.15, -46.5], [0, 0, 0], [1.2, 0.145, 1.0], None))
w(instanced("EmptyPallets", "box", "wood", items, ind="      "))
w(box("PalletStackCollider", [-36.5, 0.6, -46.5], [8.4, 1.2, 1.0], "wood", collide=True, ind="      ").replace('{ MeshRenderer: { mesh: box, materialName: "wood" } }, ', ''))
w(box("Skip", [5, 0.8, -41.5], [3.6, 1.6, 1.8], "#2f6a8c", ind="      "))

# ---------------- the gatehouse and the hill road signs ----------------
w("""  - name: Gatehouse
    position: [-112, 0, -112]
    children:""")
w(box("Booth", [0, 1.6, 0], [4, 3.2, 3], "#c9c3b4", ind="      "))
w(box("BoothGlass", [0, 2, 1.52], [3.4, 1.2, 0.05], "glass", collide=False, ind="      "))
w(box("BoothRoof", [0, 3.3, 0], [5, 0.2, 4], "dark_steel", collide=False, ind="      "))
w(box("Barrier", [4.5, 1.1, 8], [8, 0.12, 0.12], "red", collide=False, ind="      "))
w(box("BarrierPost", [0.4, 0.55, 8], [0.3, 1.1, 0.3], "dark_steel", ind="      "))
w(lamps("CrossLamp", [-125, 0, -110], [20, 0, 0], 9))
w(lamps("QuayLamp", [66, 0, -200], [0, 0, 25], 11, facing=-1))
w(lamps("ApronLamp", [-49, 0, -96], [0, 0, 20], 3, facing=-1))
w(jobs((-11.72, -0.05, -18), 5, "Drop the job's pallet here"))
open(TMP + "/map2_part1.yaml", "w").write("\n".join(o) + "\n")

cfg = dict(worker=[-52.5, 0.0, -37.6], workerYaw=260, forklift=[-11.72, 0.46, -36], forkliftYaw=0,
           carSpawn=[-54, 0.03, -38], carYaw=180,
           jobText="Job: bring the pallet under the yellow beacon to the green bay under the canopy (+50)",
           carHint="The car waits in the apron's car park: walk to its door and press E",
           markers=[(118, 6, -80), (10, 0, -160), (-112, 0, -104)], markerNames=["The ship", "Container yard", "Gatehouse"],
           fast=[("Car park", (-51.5, 0.05, -36), (-54, 0.1, -38), 180), ("Quay", (64, 0.05, -62), (60, 0.1, -60), 180),
                 ("Container yard", (-22, 0.05, -100), (-20, 0.1, -104), 90)],
           gate=(-132, 0, -104), gateYaw=90, gateTitle="Leave the port for the car scene?")
open(TMP + "/map2_part2.yaml", "w").write(tail(cfg) + "\n")
