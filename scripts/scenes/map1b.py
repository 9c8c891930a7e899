import os
HERE = os.path.dirname(os.path.abspath(__file__))
TMP = os.environ.get('SCENE_TMP', '/tmp')
out = []
w = out.append
def text(name, txt, size, anchor="[0, 0], [1, 1]", pos="[0, 0]", sd="[0, 0]", color="[1, 1, 1, 1]", align="MiddleCenter", indent="      "):
    return f"""{indent}- {{ name: {name}, components: [ {{ RectTransform: {{ anchorMin: {anchor.split('], [')[0]}], anchorMax: [{anchor.split('], [')[1]}, anchoredPosition: {pos}, sizeDelta: {sd} }} }}, {{ Text: {{ text: "{txt}", fontSize: {size}, alignment: {align}, color: {color}, raycastTarget: false }} }} ] }}"""
def button(name, label, target, call, arg, anchor, pos, sd, color="#2b3440f2", indent="      ", extra=""):
    a = f', arg: "{arg}"' if arg is not None else ""
    return f"""{indent}- name: {name}
{indent}  components:
{indent}    - RectTransform: {{ anchorMin: {anchor[0]}, anchorMax: {anchor[1]}, anchoredPosition: {pos}, sizeDelta: {sd} }}
{indent}    - Image: {{ sprite: UISprite, type: Sliced, color: "{color}" }}
{indent}    - Button: {{ onClick: [ {{ target: {target}, call: {call}{a} }} ] }}{("" if not extra else chr(10) + indent + "    " + extra)}
{indent}  children: [ {{ name: Label, components: [ {{ RectTransform: {{ anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }} }}, {{ Text: {{ text: "{label}", fontSize: 17, alignment: MiddleCenter, color: [1, 1, 1, 1], raycastTarget: false }} }} ] }} ]"""

w("""
  # ---------------- the worker, the forklift and the cars ----------------
  - name: Charater
    position: [-74.1, 0.05, -82.4]
    rotation: [0, 80, 0]
    children:
      - prefab: worker
        name: FPS
        set:
          FootUI: { tag: FPSUI }
  - prefab: forklift
    name: Forklift
    position: [8, 0.51, -140]
    rotation: [0, -20, 0]
    set:
      # on foot only the empty hint line and the crosshair stay (the keys panel and the truck's name show in the cab)
      Forklift_01: { FPS: /Charater/FPS, FPScontrol: /Charater/FPS/FootUI/Controls, Canvas: [CabUI/Drive, CabUI/Mast, CabUI/Info, CabUI/Hint, CabUI/Hint, CabUI/Crosshair, CabUI/Crosshair, CabUI/Exit, CabUI/Engine, CabUI/Look, CabUI/Help, CabUI/VehicleName] }
      CabUI/Hint:
        Text: { text: "" }   # the map's own job line at the bottom says it
  - name: CarSpawn
    position: [-72.6, 0.08, -82]
    rotation: [0, 0, 0]
  - name: Cars
    components:
      - CarSelection:
          templates: [SetCar_0, SetCar_1, SetCar_2, SetCar_3]
          spawn: /CarSpawn
          carNames: [Hatchback, Saloon, Pickup, Coupe]
      - Car_spawn: { nrcar: 4, Spawn: /CarSpawn }
    children:""")
CTL = """CarController: { controls: /CarUI, gasPedal: /CarUI/ShortPedals/Gas, brakePedal: /CarUI/ShortPedals/Brake, longGasPedal: /CarUI/LongPedals/Gas, longBrakePedal: /CarUI/LongPedals/Brake, steerLeft: /CarUI/ButtonUI/Left, steerRight: /CarUI/ButtonUI/Right, handbrakeButton: /CarUI/Handbrake, steeringWheel: /CarUI/SteeringUI/Wheel, joystick: /CarUI/JoystickUI/Stick, buttonsUI: /CarUI/ButtonUI, steeringWheelUI: /CarUI/SteeringUI, joystickUI: /CarUI/JoystickUI, speedText: /CarUI/Info/Speed, gearText: /CarUI/Info/GearShown, bodyPaint: PAINT EXTRA }"""
cars = [
 ("", ""),
 (", engineTorque: 290, drive: RearWheels, dragArea: 0.6", "Rigidbody: { mass: 1450 }"),
 (", engineTorque: 360, drive: AllWheels, dragArea: 0.95, finalDrive: 4.3", "Rigidbody: { mass: 1850, centerOfMass: [0, 0.55, 0.1] }"),
 (", engineTorque: 330, drive: RearWheels, dragArea: 0.55, shiftUpRPM: 6500", "Rigidbody: { mass: 1320, centerOfMass: [0, 0.38, 0.1] }"),
]
looks = [
 "",
 "          Body/Boot: { scale: [1.66, 0.1, 0.7], position: [0, 0.9, -1.8] }\n",
 "          Body/Lower: { scale: [1.8, 0.62, 4.2], position: [0, 0.7, 0] }\n          Body/Roof: { position: [0, 1.5, -0.42] }\n",
 "          Body/Roof: { position: [0, 1.32, -0.5], scale: [1.4, 0.07, 1.4] }\n          Body/Glass: { position: [0, 1.1, -0.6], scale: [1.4, 0.36, 1.2] }\n",
]
for i,(extra, rb) in enumerate(cars):
    ctl = CTL.replace("PAINT", f"Body_SetCar_{i}").replace(" EXTRA", extra)
    w(f"""      - prefab: car
        name: SetCar_{i}
        active: false
        components:
          - Car_enter_exit: {{ exitPosition: ExitPosition, worker: Interior/Driver, rb: ., FCamera: [Car_Chase_Camera, Car_interior_Camera, Car_Hood_Camera, MirrorRear, MirrorLeft, MirrorRight] }}
        set:
          {ctl}""")
    if rb: w(f"          {rb}")
    if looks[i]: w(looks[i].rstrip("\n"))
w("""  # shown at load so the shared controls find it by its tag; the cars hide it while nobody drives
  - prefab: car_ui
    name: CarUI

  # ---------------- the shared controls the cars take ----------------
  - name: UIController
    components:
      - Car_enter_exit_global:
          FPS: /Charater/FPS
          Charater: /Charater
          Enterbutton: "/FPS_control/On Foot/InteractCarButton"
          c1: /CarUI/Camera_Change_Button
          FPScontrol: /FPS_control
          SelectCar: /CheckpointUI
          SelectCar1: /HUD/CarHint
  - name: FPS_control
    layer: 5
    components:
      - RectTransform
      - Canvas: { sortingOrder: 2 }
      - CanvasScaler: { uiScaleMode: ScaleWithScreenSize, referenceResolution: [1280, 720], matchWidthOrHeight: 0.5 }
    children:
      - name: On Foot
        components: [ { RectTransform: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] } } ]
        children:
          - name: InteractCarButton
            active: false
            components:
              - RectTransform: { anchorMin: [0.5, 0], anchorMax: [0.5, 0], anchoredPosition: [0, 170], sizeDelta: [200, 64] }
              - Image: { sprite: UISprite, type: Sliced, color: "#2e7d4af2" }
              - VehicleButton
            children: [ { name: Label, components: [ { RectTransform: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] } }, { Text: { text: "GET IN THE CAR (E)", fontSize: 18, alignment: MiddleCenter, color: [1, 1, 1, 1], raycastTarget: false } } ] } ]

  # ---------------- on-screen information: money, job, checkpoints ----------------
  - name: HUD
    layer: 5
    components:
      - RectTransform
      - Canvas: { sortingOrder: 3 }
      - CanvasScaler: { uiScaleMode: ScaleWithScreenSize, referenceResolution: [1280, 720], matchWidthOrHeight: 0.5 }
    children:
      - name: Money
        components:
          - RectTransform: { anchorMin: [0, 1], anchorMax: [0, 1], anchoredPosition: [110, -215], sizeDelta: [200, 48] }
          - Image: { sprite: UISprite, type: Sliced, color: "#161a20cc" }
          - Money_freeroom: { MoneyText: Value }
        children:""")
w(text("Value", "0", 24, indent="          ", color="[1, 0.85, 0.3, 1]"))
w(text("Job", "Job: bring the pallet under the yellow beacon to the green bay by the main hall (+50)", 16, anchor="[0.5, 1], [0.5, 1]", pos="[0, -86]", sd="[820, 28]", indent="      ", align="MiddleCenter"))
w(text("CarHint", "The car waits in the car park: walk to its door and press E", 15, anchor="[0.5, 1], [0.5, 1]", pos="[0, -110]", sd="[820, 24]", indent="      ", align="MiddleCenter", color="[0.85, 0.9, 0.95, 1]"))
w(button("CheckpointButton", "MAP (M)", "/Checkpoints", "Checkpoint_freeroom.MouseClick", "Checkpoint", ("[0, 1]", "[0, 1]"), "[110, -270]", "[200, 48]", extra="- KeyButton: { keys: [M] }"))
w("""  - name: CheckpointMarker
    children:
      - { name: Column, position: [0, 15, 0], scale: [0.8, 30, 0.8], components: [ { MeshRenderer: { mesh: cylinder, materialName: tail_light, castShadows: false } } ] }
      - { name: Light, position: [0, 3, 0], components: [ { Light: { type: Point, range: 14, intensity: 1.5, color: [1, 0.2, 0.1] } } ] }
  - name: Checkpoints
    components:
      - Checkpoint_freeroom:
          UICanvas: /HUD
          VehicleCanvas: /CarUI
          FpsCanvas: /Charater/FPS/FootUI
          FpsControls: /FPS_control
          CheckpointCanvas: /CheckpointUI
          FPS: /Charater/FPS
          Checkpoint: /CheckpointMarker
          PositionCheckpoint: [[0, -40, 0], [70, 51, 5], [-5, 50, 130], [108, 50, -158]]
          FPS1: /Charater
          FPSZero: [0, 0, 0]
          FastList:
            - { NameFast: "Car park", PositionFPS: [14, 50.05, -115], PositionCar: [9, 50.1, -109], PositionCarR: [0, 90, 0] }
            - { NameFast: "Main road north", PositionFPS: [-1, 50.05, 120], PositionCar: [-5, 50.1, 126], PositionCarR: [0, 180, 0] }
            - { NameFast: "Dock yard", PositionFPS: [64, 50.05, -148], PositionCar: [58, 50.1, -142], PositionCarR: [0, 0, 0] }
  - name: CheckpointUI
    layer: 5
    active: false
    components:
      - RectTransform
      - Canvas: { sortingOrder: 10 }
      - CanvasScaler: { uiScaleMode: ScaleWithScreenSize, referenceResolution: [1280, 720], matchWidthOrHeight: 0.5 }
    children:
      - name: Window
        components:
          - RectTransform: { anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5], sizeDelta: [640, 420] }
          - Image: { sprite: UISprite, type: Sliced, color: "#161a20f0" }
        children:""")
w(text("Title", "MAP: MARKERS AND FAST TRAVEL", 24, anchor="[0, 1], [1, 1]", pos="[0, -30]", sd="[0, 40]", indent="          "))
w(text("MarkerTitle", "Place a marker", 17, anchor="[0, 1], [0.5, 1]", pos="[0, -75]", sd="[0, 30]", indent="          ", color="[0.85, 0.9, 0.95, 1]"))
w(text("TravelTitle", "Fast travel (free)", 17, anchor="[0.5, 1], [1, 1]", pos="[0, -75]", sd="[0, 30]", indent="          ", color="[0.85, 0.9, 0.95, 1]"))
for i,(arg,label) in enumerate([("Map1","Job terraces"),("Map2","Main road north"),("Map3","Cold store")]):
    w(button(f"Mark{i+1}", label, "/Checkpoints", "Checkpoint_freeroom.SetCheckponint", arg, ("[0, 1]","[0, 1]"), f"[160, {-125 - 60*i}]", "[260, 48]", indent="          "))
w(button("RemoveMark", "Remove the marker", "/Checkpoints", "Checkpoint_freeroom.SetCheckponint", "RemoveCheckpont", ("[0, 1]","[0, 1]"), "[160, -305]", "[260, 48]", color="#5a2a2af2", indent="          "))
for i,(arg,label) in enumerate([("Map1","Car park"),("Map23","Main road north"),("Map4","Dock yard")]):
    w(button(f"Travel{i+1}", label, "/Checkpoints", "Checkpoint_freeroom.FastTravel", arg, ("[1, 1]","[1, 1]"), f"[-160, {-125 - 60*i}]", "[260, 48]", color="#2e5a8af2", indent="          "))
w(button("Back", "BACK (M)", "/Checkpoints", "Checkpoint_freeroom.MouseClick", "Back", ("[0.5, 0]","[0.5, 0]"), "[0, 40]", "[200, 48]", indent="          ", extra="- KeyButton: { keys: [M] }"))
w("""
  # ---------------- the gate zone: back to the car scene ----------------
  - name: GateZone
    position: [-75, 1.2, -150]
    components:
      - BoxCollider: { isTrigger: true, size: [10, 2.4, 4] }
      - UI_map_Exit:
          SceneLoad: Freeroom_Car
          ScriptPlayer: /Charater/FPS
          CarUI: [/CarUI]
          UI: /HUD
          MapUI: /GateUI
          CharacterUI: /Charater/FPS/FootUI
          load: /GateUI/Loading
          Background: /GateUI/Backdrop
    children:
      - prefab: zone_marker
        name: Marker
        position: [0, -1.19, 0]
        set:
          InteractionZone: { size: [10, 4], message: "The gate: leave for the car scene" }
      - { name: ArchL, position: [-5.5, 2.3, 0], scale: [0.4, 7, 0.4], components: [ { MeshRenderer: { mesh: box, materialName: marking_yellow } }, { BoxCollider: {} } ] }
      - { name: ArchR, position: [5.5, 2.3, 0], scale: [0.4, 7, 0.4], components: [ { MeshRenderer: { mesh: box, materialName: marking_yellow } }, { BoxCollider: {} } ] }
      - { name: ArchTop, position: [0, 5.6, 0], scale: [11.4, 0.6, 0.4], components: [ { MeshRenderer: { mesh: box, materialName: rack_blue } } ] }
  - name: GateUI
    layer: 5
    active: false
    components:
      - RectTransform
      - Canvas: { sortingOrder: 12 }
      - CanvasScaler: { uiScaleMode: ScaleWithScreenSize, referenceResolution: [1280, 720], matchWidthOrHeight: 0.5 }
    children:
      - name: Backdrop
        active: false
        components: [ { RectTransform: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] } }, { Image: { color: [0.05, 0.06, 0.08, 1] } } ]""")
w(text("Loading", "Loading...", 30, indent="      ").replace("- { name: Loading,", "- { name: Loading, active: false,"))
w("""      - name: Window
        components:
          - RectTransform: { anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5], sizeDelta: [520, 220] }
          - Image: { sprite: UISprite, type: Sliced, color: "#161a20f0" }
        children:""")
w(text("Title", "Leave the logistics park for the car scene?", 20, anchor="[0, 1], [1, 1]", pos="[0, -50]", sd="[-40, 60]", indent="          "))
w(button("Go", "GO (Enter)", "/GateZone", "UI_map_Exit.LoadFreeroom", "LoadScene", ("[0.5, 0]","[0.5, 0]"), "[-120, 50]", "[200, 52]", color="#2e7d4af2", indent="          ", extra="- KeyButton: { keys: [Return] }"))
w(button("Back", "STAY (Esc)", "/GateZone", "UI_map_Exit.LoadFreeroom", "Back", ("[0.5, 0]","[0.5, 0]"), "[120, 50]", "[200, 52]", indent="          ", extra="- KeyButton: { keys: [Backspace] }"))
w("""
  # ---------------- radio (carried into the next scenes) and weather ----------------
  - prefab: radio
  - prefab: radio_panel
  - prefab: rain
    set:
      RainFPS: { fpsp: /Charater/FPS }""")
w("\n  # ---------------- texts in the player's language (labels, pause menu, lists) ----------------\n  - name: Texts\n    components:\n      - SetLanguageLevel: { GD: /PauseMenu/Panel/Window/Columns/Left/Quality/Choice, TD: /PauseMenu/Panel/Window/Columns/Left/Texture/Choice }")
open(TMP + "/map1_part2.yaml","w").write("\n".join(out)+"\n")
