"""Pieces the free-roam maps share: boxes and cylinders, roads with dashes, lamps, fences, instanced stacks, the
job section (loads at the job table's home spots, their beacons, the drop bay) and the map's own copy of the
shared tail (worker, forklift, cars, HUD, checkpoints, gate, weather, radio) taken from map1b's output."""
import os, re
TMP = os.environ.get('SCENE_TMP', '/tmp')
# the job table's home spots, and the offset shift.py moves every map by (so the spots are world positions)
P = [(49.539,49.359,-10.987),(80.458,54.668,-15.473),(115.577,46.830,-47.140),(99.346,53.284,7.206),(21.282,50.450,-0.156),
     (58.278,49.953,-49.780),(41.680,47.856,-105.092),(24.819,49.370,27.854),(34.439,49.368,6.328),(83.470,49.375,-71.810)]
OFF = (70.0, 50.0, -20.0)
J = [(x - OFF[0], y - OFF[1], z - OFF[2]) for (x, y, z) in P]   # the spots in the map's own layout
def world(x, y, z): return [round(x + OFF[0], 3), round(y + OFF[1], 3), round(z + OFF[2], 3)]

def v(a): return "[" + ", ".join(f"{c:g}" for c in a) + "]"

def box(name, pos, scale, mat, collide=True, rot=None, shadows=True, tiling=None, ind="      "):
    r = f", rotation: {v(rot)}" if rot else ""
    extra = "" if shadows else ", castShadows: false"
    t = f", tiling: {v(tiling)}" if tiling else ""
    col = ", { BoxCollider: {} }" if collide else ""
    return f'{ind}- {{ name: {name}, position: {v(pos)}{r}, scale: {v(scale)}, components: [ {{ MeshRenderer: {{ mesh: box, materialName: "{mat}"{t}{extra} }} }}{col} ] }}'

def prim(name, mesh, pos, scale, mat, rot=None, collide=False, ind="      "):
    r = f", rotation: {v(rot)}" if rot else ""
    col = ", { BoxCollider: {} }" if collide else ""
    return f'{ind}- {{ name: {name}, position: {v(pos)}{r}, scale: {v(scale)}, components: [ {{ MeshRenderer: {{ mesh: {mesh}, materialName: "{mat}" }} }}{col} ] }}'

def road(name, a, b, width=9, dash=True, ind="      "):
    """A straight asphalt road from a to b (x, z) at ground 0 with a dashed centre line and edge lines."""
    (x0, z0), (x1, z1) = a, b
    along_x = abs(x1 - x0) > abs(z1 - z0)
    L = abs(x1 - x0) if along_x else abs(z1 - z0)
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    sc = [L, 0.06, width] if along_x else [width, 0.06, L]
    til = [L / 4.5, 2] if along_x else [2, L / 4.5]
    out = [f'{ind}- {{ name: {name}, position: {v([cx, 0.03, cz])}, scale: {v(sc)}, components: [ {{ MeshRenderer: {{ mesh: box, materialName: asphalt, tiling: {v([round(t, 1) for t in til])} }} }}, {{ BoxCollider: {{}} }} ] }}']
    n = int(L // 12)
    if dash and n > 0:
        if along_x:
            out.append(f"""{ind}- name: "{name}Dash{{n}}"
{ind}  repeat: {{ count: {n}, step: [12, 0, 0] }}
{ind}  position: {v([min(x0, x1) + 6, 0.065, cz])}
{ind}  scale: [5, 0.01, 0.15]
{ind}  components: [ {{ MeshRenderer: {{ mesh: box, materialName: marking_white, castShadows: false }} }} ]""")
        else:
            out.append(f"""{ind}- name: "{name}Dash{{n}}"
{ind}  repeat: {{ count: {n}, step: [0, 0, 12] }}
{ind}  position: {v([cx, 0.065, min(z0, z1) + 6])}
{ind}  scale: [0.15, 0.01, 5]
{ind}  components: [ {{ MeshRenderer: {{ mesh: box, materialName: marking_white, castShadows: false }} }} ]""")
    for side in (-1, 1):
        off = side * (width / 2 - 0.35)
        p = [cx, 0.064, cz + off] if along_x else [cx + off, 0.064, cz]
        s = [L, 0.01, 0.12] if along_x else [0.12, 0.01, L]
        out.append(box(f"{name}Edge{'L' if side < 0 else 'R'}", p, s, "marking_white", collide=False, shadows=False, ind=ind))
    return "\n".join(out)

def lamps(name, start, step, count, facing=1.0, ind="  "):
    """Street lamps: a post with an arm and a glowing head, `facing` +1/-1 turns the arm along x."""
    return f"""{ind}- name: "{name}{{n}}"
{ind}  repeat: {{ count: {count}, step: {v(step)} }}
{ind}  position: {v(start)}
{ind}  children:
{ind}    - {{ name: Post, position: [0, 3.5, 0], scale: [0.18, 7, 0.18], components: [ {{ MeshRenderer: {{ mesh: cylinder, materialName: dark_steel }} }}, {{ BoxCollider: {{}} }} ] }}
{ind}    - {{ name: Arm, position: [{0.6 * facing:g}, 6.95, 0], scale: [1.3, 0.1, 0.1], components: [ {{ MeshRenderer: {{ mesh: box, materialName: dark_steel }} }} ] }}
{ind}    - {{ name: Head, position: [{1.2 * facing:g}, 6.85, 0], scale: [0.9, 0.14, 0.45], components: [ {{ MeshRenderer: {{ mesh: box, materialName: lamp }} }} ] }}"""

def fence(name, a, b, height=2.0, mat="dark_steel", ind="  ", wooden=False):
    """A fence from a to b (x, z): posts every 3 m, two rails and a see-through mesh (or, wooden, three rails),
    one collider."""
    (x0, z0), (x1, z1) = a, b
    import math
    L = math.hypot(x1 - x0, z1 - z0)
    yaw = math.degrees(math.atan2(x1 - x0, z1 - z0))
    n = max(2, int(L // 3) + 1)
    s = f"""{ind}- name: {name}
{ind}  position: {v([x0, 0, z0])}
{ind}  rotation: [0, {yaw:.2f}, 0]
{ind}  children:
{ind}    - name: "Post{{n}}"
{ind}      repeat: {{ count: {n}, step: [0, 0, {L / (n - 1):.3f}] }}
{ind}      position: [0, {height / 2:g}, 0]
{ind}      scale: [0.07, {height:g}, 0.07]
{ind}      components: [ {{ MeshRenderer: {{ mesh: cylinder, materialName: {mat} }} }} ]
{ind}    - {{ name: RailTop, position: [0, {height - 0.05:g}, {L / 2:.3f}], scale: [0.05, 0.05, {L:.3f}], components: [ {{ MeshRenderer: {{ mesh: box, materialName: {mat} }} }} ] }}
{ind}    - {{ name: RailLow, position: [0, 0.15, {L / 2:.3f}], scale: [0.05, 0.05, {L:.3f}], components: [ {{ MeshRenderer: {{ mesh: box, materialName: {mat} }} }} ] }}
{ind}    - {{ name: Mesh, position: [0, {height / 2:g}, {L / 2:.3f}], scale: [0.02, {height - 0.2:g}, {L:.3f}], components: [ {{ MeshRenderer: {{ mesh: box, materialName: {"timber" if wooden else "fence_mesh"}, castShadows: {"true" if wooden else "false"} }} }}, {{ BoxCollider: {{}} }} ] }}"""
    if wooden:   # a rail in the middle instead of the mesh
        s = s.replace(f"position: [0, {height / 2:g}, {L / 2:.3f}], scale: [0.02, {height - 0.2:g}, {L:.3f}]", f"position: [0, {height / 2:g}, {L / 2:.3f}], scale: [0.06, 0.12, {L:.3f}]")
    return s

def instanced(name, mesh, mat, items, ind="  ", pos=(0, 0, 0), shadows=True):
    """One instanced set: items are (position, rotation Euler, scale, colour or None)."""
    lines = [f"{ind}- name: {name}", f"{ind}  position: {v(pos)}", f"{ind}  components:",
             f"{ind}    - InstancedMeshRenderer:", f"{ind}        mesh: {mesh}", f"{ind}        materialName: \"{mat}\""]
    if not shadows: lines.append(f"{ind}        castShadows: false")
    lines.append(f"{ind}        instances:")
    for (p, r, s, c) in items:
        rec = f"position: {v(p)}, rotation: {v(r)}, scale: {v(s)}"
        if c: rec += f", color: {v(c)}"
        lines.append(f"{ind}          - {{ {rec} }}")
    return "\n".join(lines)

def head(scene, comment, sun=(48, -35, 0)):
    return f"""{comment}
scene: {scene}
objects:
  - prefab: ui/pause_menu
    name: PauseMenu
    set:
      ButtonTutorial: {{ SceneTutorial: {scene}, FPSCanvas: /Charater/FPS/FootUI, VNACanvas: /Forklift/CabUI, CarCanvas: /CarUI, ShadowsL: /Sun }}
  - name: Sun
    rotation: {v(sun)}
    components:
      - Light: {{ type: Directional, intensity: 1.05, color: [1, 0.96, 0.88], shadows: Soft }}
  - name: Listener
    components: [ AudioListener ]
  - prefab: photo_camera"""

def job_flats(skip=(), blend=34, ind="            "):
    """A level 10 x 10 m terrace under each job's home spot (world heights, the terrain object is shifted)."""
    out = []
    for k, (x, y, z) in enumerate(J):
        if k in skip: continue
        out.append(f"{ind}- {{ area: [{x - 5:.2f}, {z - 5:.2f}, 10, 10], height: {y:.3f}, blend: {blend} }}   # job {k}")
    return "\n".join(out)

def jobs(drop, first, message="Drop the job's pallet here"):
    """The delivery job: the drop bay at layout point drop (x, ground y, z), the loads at their home spots, a
    beacon over each (job `first` lit at the start)."""
    dx, dy, dz = drop
    out = [f"""  - name: Jobs
    children:
      # on the sensor layer: the pallets' detectors meet sensor volumes only
      - name: DropZone
        layer: 12
        position: {v([dx, dy + 1.2, dz])}
        components:
          - BoxCollider: {{ isTrigger: true, size: [4, 2.4, 4] }}
          - Freeroom_money:
              lift: /Forklift/Sounds/Lift
              MoneyText: /HUD/Money/Value
              objectPool: [{", ".join(f"Beacons/Beacon{k}" for k in range(10))}]
              objectPool1: [{", ".join(f"Loads/Load{k}" for k in range(10))}]
        children:
          - name: Pad
            position: [0, -1.19, 0]
            scale: [4, 0.01, 4]
            components: [ {{ MeshRenderer: {{ mesh: box, materialName: "#2e9e4a", castShadows: false }} }} ]
          - prefab: zone_marker
            name: Marker
            position: [0, -1.19, 0]
            set:
              InteractionZone: {{ size: [4, 4], message: "{message}" }}
          - name: Loads
            position: {v([-OFF[0] - dx, -OFF[1] - dy - 1.2, -OFF[2] - dz])}
            children:"""]
    for k, (x, y, z) in enumerate(P):
        out.append(f"""              - prefab: pallet_boxes
                name: Load{k}
                position: [{x}, {y}, {z}]
                set:
                  Pallet_detection: {{ nr_pallet: {k + 1} }}
                  Detector1: {{ name: Pallet_indicator_final }}
                  Detector2: {{ name: Pallet_indicator_final }}
                  Detector3: {{ name: Pallet_indicator_final }}""")
    out.append("          - name: Beacons")
    out.append(f"            position: {v([-OFF[0] - dx, -OFF[1] - dy - 1.2, -OFF[2] - dz])}")
    out.append("            children:")
    for k, (x, y, z) in enumerate(P):
        out.append(f"""              - name: Beacon{k}
                active: {"true" if k == first else "false"}
                position: [{x}, {y}, {z}]
                children:
                  - {{ name: Ring, position: [0, 0.03, 0], scale: [3.2, 0.02, 3.2], components: [ {{ MeshRenderer: {{ mesh: cylinder, materialName: marking_yellow, castShadows: false }} }} ] }}
                  - {{ name: Column, position: [0, 6, 0], scale: [0.35, 12, 0.35], components: [ {{ MeshRenderer: {{ mesh: cylinder, materialName: lamp, castShadows: false }} }} ] }}
                  - {{ name: Light, position: [0, 4, 0], components: [ {{ Light: {{ type: Point, range: 9, intensity: 1.2, color: [1, 0.85, 0.3] }} }} ] }}""")
    return "\n".join(out)

def swap(text, old, new):
    if text.count(old) != 1:
        raise SystemExit(f"map tail: expected one '{old[:60]}' in map1b's output, found {text.count(old)}")
    return text.replace(old, new)

def tail(cfg):
    """map1b's worker, forklift, cars, HUD, checkpoints and gate, moved and worded for another map."""
    t = open(os.path.join(TMP, "map1_part2.yaml")).read()
    t = swap(t, "    position: [-74.1, 0.05, -82.4]\n    rotation: [0, 80, 0]", f"    position: {v(cfg['worker'])}\n    rotation: [0, {cfg['workerYaw']}, 0]")
    t = swap(t, "    position: [8, 0.51, -140]\n    rotation: [0, -20, 0]", f"    position: {v(cfg['forklift'])}\n    rotation: [0, {cfg['forkliftYaw']}, 0]")
    t = swap(t, "    position: [-72.6, 0.08, -82]\n    rotation: [0, 0, 0]", f"    position: {v(cfg['carSpawn'])}\n    rotation: [0, {cfg['carYaw']}, 0]")
    t = swap(t, "Job: bring the pallet under the yellow beacon to the green bay by the main hall (+50)", cfg['jobText'])
    t = swap(t, "The car waits in the car park: walk to its door and press E", cfg['carHint'])
    t = re.sub(r"PositionCheckpoint: \[.*\]", "PositionCheckpoint: [[0, -40, 0], " + ", ".join(v(world(*p)) for p in cfg['markers']) + "]", t, count=1)
    fast = "\n".join(f'            - {{ NameFast: "{n}", PositionFPS: {v(world(*f))}, PositionCar: {v(world(*c))}, PositionCarR: [0, {yaw}, 0] }}'
                     for (n, f, c, yaw) in cfg['fast'])
    t = re.sub(r"(          FastList:\n)(            - .*\n){3}", lambda m: m.group(1) + fast + "\n", t, count=1)
    for old, new in zip(["Job terraces", "Main road north", "Cold store"], cfg['markerNames']):
        t = swap(t, f'text: "{old}"', f'text: "{new}"') if old != "Main road north" else t.replace('text: "Main road north"', f'text: "@@{new}"', 1)
    for old, new in zip(["Car park", "Main road north", "Dock yard"], [f[0] for f in cfg['fast']]):
        t = swap(t, f'text: "{old}"', f'text: "{new}"')
    t = t.replace('text: "@@', 'text: "')
    t = swap(t, "    position: [-75, 1.2, -150]", f"    position: {v([cfg['gate'][0], cfg['gate'][1] + 1.2, cfg['gate'][2]])}\n    rotation: [0, {cfg.get('gateYaw', 0)}, 0]")
    t = swap(t, "Leave the logistics park for the car scene?", cfg['gateTitle'])
    return t

def telehandler(pos, yaw):
    """The telehandler, wired to the map's worker; on foot it keeps only the empty hint line and the crosshair."""
    return f"""  - prefab: telehandler
    name: Telehandler
    position: {v(pos)}
    rotation: [0, {yaw}, 0]
    set:
      Forklift_Telehandler: {{ FPS: /Charater/FPS, FPScontrol: /Charater/FPS/FootUI/Controls, Canvas: [CabUI/Drive, CabUI/Mast, CabUI/Info, CabUI/Hint, CabUI/Hint, CabUI/Crosshair, CabUI/Crosshair, CabUI/Exit, CabUI/Engine, CabUI/Boom, CabUI/Help, CabUI/VehicleName] }}
      CabUI/Hint:
        Text: {{ text: "" }}
"""

def weather_and_radio():
    return """
  # ---------------- radio (carried into the next scenes) and weather ----------------
  - prefab: radio
  - prefab: radio_panel
  - prefab: rain
    set:
      RainFPS: { fpsp: /Charater/FPS }"""
