import os
HERE = os.path.dirname(os.path.abspath(__file__))
TMP = os.environ.get('SCENE_TMP', '/tmp')
P = [(49.539,49.359,-10.987),(80.458,54.668,-15.473),(115.577,46.830,-47.140),(99.346,53.284,7.206),(21.282,50.450,-0.156),
     (58.278,49.953,-49.780),(41.680,47.856,-105.092),(24.819,49.370,27.854),(34.439,49.368,6.328),(83.470,49.375,-71.810)]
PX, PY, PZ = -70.0, -50.0, 20.0   # the loads' parent: the job spots lie round the park's hillside terraces
out = []
w = out.append
w("""# Free roam, map 1: a logistics park on a hillside. Ten delivery jobs wait on terraces round the park (their spots are
# the job table's home positions under /Jobs/Loads); the job shown has a yellow beacon over its pallet. Bring that
# pallet with the forklift to the green dock bay in front of the main hall: it pays 50 and the next job lights up.
# The car (the one chosen in the car scene) stands in the car park; the checkpoint panel places a marker and fast-
# travels; the gate zone by the main road leads back to the car scene.
scene: Freeroom_map1
objects:
  - prefab: ui/pause_menu
    name: PauseMenu
    set:
      ButtonTutorial: { SceneTutorial: Freeroom_map1, FPSCanvas: /Charater/FPS/FootUI, VNACanvas: /Forklift/CabUI, CarCanvas: /CarUI, ShadowsL: /Sun }
  - name: Sun
    rotation: [48, -35, 0]
    components:
      - Light: { type: Directional, intensity: 1.05, color: [1, 0.96, 0.88], shadows: Soft }
  - name: Listener
    components: [ AudioListener ]
  - prefab: photo_camera

  # ---------------- ground: hills, the park's flats and the woods ----------------
  - name: Ground
    components:
      - Terrain:
          size: [460, 9, 460]
          cellSize: 4
          seed: 11
          hillScale: 150
          rimHeight: 16
          rimWidth: 60
          treeClearance: 6
          flats:
            - { area: [-45, -175, 90, 75], height: 0, blend: 30 }      # the dock yard and the main hall
            - { area: [-100, -110, 200, 12], height: 0, blend: 24 }    # the cross road
            - { area: [-81, -160, 12, 340], height: 0, blend: 24 }     # the main road along the west side
            - { area: [-75, -100, 28, 22], height: 0, blend: 16 }      # the car park""")
for k,(x,y,z) in enumerate(P):
    wx, wy, wz = PX+x, PY+y, PZ+z
    w(f"            - {{ area: [{wx-5:.2f}, {wz-5:.2f}, 10, 10], height: {wy:.3f}, blend: 34 }}   # job {k}")
w("""          treeTemplates:
            - { name: Oak, crown: Broadleaf, height: 12, crownRadius: 3.4 }
            - { name: Spruce, crown: Conifer, height: 16, crownRadius: 3.0 }
            - { name: Poplar, crown: Poplar, height: 17, crownRadius: 2.2 }
          trees:
            - { template: Oak, count: 260, minScale: 0.8, maxScale: 1.25 }
            - { template: Spruce, count: 300, minScale: 0.75, maxScale: 1.3 }
            - { template: Poplar, count: 70 }

  # ---------------- roads, yard and car park ----------------
  - name: Roads
    children:
      - { name: Main, position: [-75, 0.03, 10], scale: [9, 0.06, 340], components: [ { MeshRenderer: { mesh: box, materialName: asphalt, tiling: [2, 60] } }, { BoxCollider: {} } ] }
      - { name: Cross, position: [0, 0.03, -104], scale: [190, 0.06, 9], components: [ { MeshRenderer: { mesh: box, materialName: asphalt, tiling: [40, 2] } }, { BoxCollider: {} } ] }
      - name: "MainDash{n}"
        repeat: { count: 28, step: [0, 0, 12] }
        position: [-75, 0.065, -150]
        scale: [0.15, 0.01, 5]
        components: [ { MeshRenderer: { mesh: box, materialName: marking_white, castShadows: false } } ]
      - name: "CrossDash{n}"
        repeat: { count: 15, step: [12, 0, 0] }
        position: [-84, 0.065, -104]
        scale: [5, 0.01, 0.15]
        components: [ { MeshRenderer: { mesh: box, materialName: marking_white, castShadows: false } } ]
  - name: Yard
    position: [0, 0.02, -138]
    children:
      - { name: Slab, scale: [88, 0.04, 72], components: [ { MeshRenderer: { mesh: box, materialName: concrete, tiling: [12, 10] } }, { BoxCollider: {} } ] }
      - name: "BayLine{n}"
        repeat: { count: 7, step: [6, 0, 0] }
        position: [-18, 0.025, -8]
        scale: [0.12, 0.01, 12]
        components: [ { MeshRenderer: { mesh: box, materialName: marking_yellow, castShadows: false } } ]
  - name: CarPark
    position: [-61, 0.02, -89]
    children:
      - { name: Slab, scale: [24, 0.04, 18], components: [ { MeshRenderer: { mesh: box, materialName: asphalt, tiling: [5, 4] } }, { BoxCollider: {} } ] }
      - name: "Bay{n}"
        repeat: { count: 5, step: [4, 0, 0] }
        position: [-10, 0.025, 0]
        scale: [0.12, 0.01, 5]
        components: [ { MeshRenderer: { mesh: box, materialName: marking_white, castShadows: false } } ]

  # ---------------- buildings ----------------
  - name: MainHall
    position: [0, 0, -168]
    children:
      - { name: Walls, position: [0, 5, 0], scale: [64, 10, 26], components: [ { MeshRenderer: { mesh: box, materialName: wall } }, { BoxCollider: {} } ] }
      - { name: Roof, position: [0, 10.2, 0], scale: [65, 0.4, 27], components: [ { MeshRenderer: { mesh: box, materialName: roof } } ] }
      - { name: Band, position: [0, 8.6, 13.02], scale: [64, 1.2, 0.06], components: [ { MeshRenderer: { mesh: box, materialName: rack_blue } } ] }
      - { name: Sign, position: [0, 8.6, 13.08], scale: [18, 0.8, 0.04], components: [ { MeshRenderer: { mesh: box, materialName: white } } ] }
      - name: "Door{n}"
        repeat: { count: 6, step: [9, 0, 0] }
        position: [-22.5, 1.6, 13.03]
        scale: [3.2, 3.2, 0.08]
        components: [ { MeshRenderer: { mesh: box, materialName: dark_steel } } ]
      - name: "DoorFrame{n}"
        repeat: { count: 6, step: [9, 0, 0] }
        position: [-22.5, 3.35, 13.05]
        scale: [3.6, 0.25, 0.1]
        components: [ { MeshRenderer: { mesh: box, materialName: marking_yellow } } ]
  - name: Office
    position: [-40, 0, -150]
    children:
      - { name: Block, position: [0, 3.5, 0], scale: [12, 7, 10], components: [ { MeshRenderer: { mesh: box, materialName: "#c9c3b4" } }, { BoxCollider: {} } ] }
      - { name: Glass, position: [0, 4, 5.02], scale: [10, 4, 0.06], components: [ { MeshRenderer: { mesh: box, materialName: glass } } ] }
      - { name: Roof, position: [0, 7.1, 0], scale: [12.4, 0.25, 10.4], components: [ { MeshRenderer: { mesh: box, materialName: dark_steel } } ] }
  - name: ColdStore
    position: [38, 0, -150]
    children:
      - { name: Block, position: [0, 4, 0], scale: [16, 8, 20], components: [ { MeshRenderer: { mesh: box, materialName: white } }, { BoxCollider: {} } ] }
      - { name: Stripe, position: [-8.03, 6, 0], scale: [0.06, 0.8, 20], components: [ { MeshRenderer: { mesh: box, materialName: rack_orange } } ] }
  # containers waiting by the yard (40 ft, 12.19 x 2.44 x 2.59)
  - name: "Container{n}"
    repeat: { count: 4, step: [0, 0, 3.2] }
    position: [34, 1.3, -126]
    rotation: [0, 90, 0]
    scale: [2.44, 2.59, 12.19]
    components: [ { MeshRenderer: { mesh: box, materialName: "#9c3b27", tiling: [1, 1] } }, { BoxCollider: {} } ]
  - name: "ContainerTop{n}"
    repeat: { count: 2, step: [0, 0, 3.2] }
    position: [34, 3.9, -124.4]
    rotation: [0, 90, 0]
    scale: [2.44, 2.59, 12.19]
    components: [ { MeshRenderer: { mesh: box, materialName: "#2f6a8c" } }, { BoxCollider: {} } ]
  # street lamps along the cross road
  - name: "Lamp{n}"
    repeat: { count: 6, step: [30, 0, 0] }
    position: [-70, 0, -110]
    children:
      - { name: Post, position: [0, 3.5, 0], scale: [0.18, 7, 0.18], components: [ { MeshRenderer: { mesh: cylinder, materialName: dark_steel } } ] }
      - { name: Head, position: [0, 7, 0.6], scale: [0.5, 0.15, 1.2], components: [ { MeshRenderer: { mesh: box, materialName: lamp } } ] }

  # ---------------- the delivery job ----------------
  - name: Jobs
    children:
      # on the sensor layer: the pallets' detectors meet sensor volumes only
      - name: DropZone
        layer: 12
        position: [0, 1.2, -148]
        components:
          - BoxCollider: { isTrigger: true, size: [4, 2.4, 4] }
          - Freeroom_money:
              lift: /Forklift/Sounds/Lift
              MoneyText: /HUD/Money/Value
              objectPool: [Beacons/Beacon0, Beacons/Beacon1, Beacons/Beacon2, Beacons/Beacon3, Beacons/Beacon4, Beacons/Beacon5, Beacons/Beacon6, Beacons/Beacon7, Beacons/Beacon8, Beacons/Beacon9]
              objectPool1: [Loads/Load0, Loads/Load1, Loads/Load2, Loads/Load3, Loads/Load4, Loads/Load5, Loads/Load6, Loads/Load7, Loads/Load8, Loads/Load9]
        children:
          - name: Pad
            position: [0, -1.19, 0]
            scale: [4, 0.01, 4]
            components: [ { MeshRenderer: { mesh: box, materialName: "#2e9e4a", castShadows: false } } ]
          - prefab: zone_marker
            name: Marker
            position: [0, -1.19, 0]
            set:
              InteractionZone: { size: [4, 4], message: "Drop the job's pallet here" }
          - name: Loads""")
w(f"            position: [{PX}, {PY - 1.2}, {PZ + 148}]")   # the drop zone stands 1.2 up
w("            children:")
for k,(x,y,z) in enumerate(P):
    w(f"""              - prefab: pallet_boxes
                name: Load{k}
                position: [{x}, {y}, {z}]
                set:
                  Pallet_detection: {{ nr_pallet: {k + 1} }}
                  Detector1: {{ name: Pallet_indicator_final }}
                  Detector2: {{ name: Pallet_indicator_final }}
                  Detector3: {{ name: Pallet_indicator_final }}""")
w("          - name: Beacons")
w(f"            position: [{PX}, {PY - 1.2}, {PZ + 148}]")   # the drop zone stands 1.2 up
w("            children:")
for k,(x,y,z) in enumerate(P):
    w(f"""              - name: Beacon{k}
                active: {"true" if k == 4 else "false"}
                position: [{x}, {y}, {z}]
                children:
                  - {{ name: Ring, position: [0, 0.03, 0], scale: [3.2, 0.02, 3.2], components: [ {{ MeshRenderer: {{ mesh: cylinder, materialName: marking_yellow, castShadows: false }} }} ] }}
                  - {{ name: Column, position: [0, 6, 0], scale: [0.35, 12, 0.35], components: [ {{ MeshRenderer: {{ mesh: cylinder, materialName: lamp, castShadows: false }} }} ] }}
                  - {{ name: Light, position: [0, 4, 0], components: [ {{ Light: {{ type: Point, range: 9, intensity: 1.2, color: [1, 0.85, 0.3] }} }} ] }}""")
open(TMP + "/map1_part1.yaml","w").write("\n".join(out)+"\n")
