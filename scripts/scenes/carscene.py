import car_settings
import os
HERE = os.path.dirname(os.path.abspath(__file__))
TMP = os.environ.get('SCENE_TMP', '/tmp')
src = open(os.path.join(HERE, 'map1b.py')).read()
head = src.split('w(button("CheckpointButton"')[0]
# the car scene: no forklift, the worker by the tuning pad, the selection shows cars still to buy
head = head.replace('''  - prefab: forklift
    name: Forklift
    position: [8, 0.51, -140]
    rotation: [0, -20, 0]
    set:
      # on foot only the empty hint line and the crosshair stay (the keys panel and the truck's name show in the cab)
      Forklift_01: { FPS: /Charater/FPS, FPScontrol: /Charater/FPS/FootUI/Controls, Canvas: [CabUI/Drive, CabUI/Mast, CabUI/Info, CabUI/Hint, CabUI/Hint, CabUI/Crosshair, CabUI/Crosshair, CabUI/Exit, CabUI/Engine, CabUI/Look, CabUI/Help, CabUI/VehicleName] }
      CabUI/Hint:
        Text: { text: "" }   # the map's own job line at the bottom says it
''', '')
head = head.replace('''  - name: Charater
    position: [-74.1, 0.05, -82.4]
    rotation: [0, 80, 0]''', '''  - name: Charater
    position: [-1.5, 0.05, -0.4]
    rotation: [0, 80, 0]''')
head = head.replace('''  - name: CarSpawn
    position: [-72.6, 0.08, -82]
    rotation: [0, 0, 0]''', '''  - name: CarSpawn
    position: [0, 0.08, 0]
    rotation: [0, 0, 0]''')
head = head.replace('''          spawn: /CarSpawn
          carNames: [Hatchback, Saloon, Pickup, Coupe]
      - Car_spawn: { nrcar: 4, Spawn: /CarSpawn }''', '''          spawn: /CarSpawn
          carSpawn: .:Car_spawn
          showUnbought: true
          nameText: /SelectUI/Panel/CarName
          listPanel: /SelectUI
          carNames: [Hatchback, Saloon, Pickup, Coupe]
      - Car_spawn: { nrcar: 4, Spawn: /CarSpawn }''')
head = head.replace('          SelectCar: /CheckpointUI\n', '          SelectCar: /SelectUI\n')
head = head.replace('"Job: bring the pallet under the yellow beacon to the green bay by the main hall (+50)"', '"Choose a car, buy it, drive it onto the blue tuning pad to paint and set it up; the gate leads to the logistics park"')
head = head.replace('"The car waits in the car park: walk to its door and press E"', '"Walk to the car\'s door and press E; Tab opens the car list"')
head = head.replace("ButtonTutorial: { SceneTutorial: Freeroom_map1, FPSCanvas: /Charater/FPS/FootUI, VNACanvas: /Forklift/CabUI, CarCanvas: /CarUI, ShadowsL: /Sun }", "ButtonTutorial: { SceneTutorial: Freeroom_Car, FPSCanvas: /Charater/FPS/FootUI, CarCanvas: /CarUI, ShadowsL: /Sun }")
assert "prefab: forklift" not in head, "the car scene must not get the forklift (its block in map1b changed)"
top = '''# The car scene: a paved showroom yard with the car selection (Tab), the buy button of the car shown, the blue
# tuning pad (the car settings panel with the driving behaviours and the paint opens while a driven car stands on
# it) and the gate to the logistics park.
scene: Freeroom_Car
objects:
  - prefab: ui/pause_menu
    name: PauseMenu
    set:
      ButtonTutorial: { SceneTutorial: Freeroom_Car, FPSCanvas: /Charater/FPS/FootUI, CarCanvas: /CarUI, ShadowsL: /Sun }
  - name: Sun
    rotation: [42, 35, 0]
    components:
      - Light: { type: Directional, intensity: 1.05, color: [1, 0.96, 0.9], shadows: Soft }
  - name: Listener
    components: [ AudioListener ]
  - prefab: photo_camera
  - name: Ground
    components:
      - Terrain:
          size: [260, 6, 260]
          cellSize: 4
          seed: 5
          hillScale: 110
          rimHeight: 14
          rimWidth: 50
          flats:
            - { area: [-45, -45, 90, 110], height: 0, blend: 24 }
          treeTemplates:
            - { name: Oak, crown: Broadleaf, height: 12, crownRadius: 3.4 }
            - { name: Poplar, crown: Poplar, height: 17, crownRadius: 2.2 }
          trees:
            - { template: Oak, count: 120 }
            - { template: Poplar, count: 60 }
  - name: Lot
    position: [0, 0.02, 10]
    children:
      - { name: Slab, scale: [80, 0.04, 100], components: [ { MeshRenderer: { mesh: box, materialName: asphalt, tiling: [16, 20] } }, { BoxCollider: {} } ] }
      - name: "Bay{n}"
        repeat: { count: 9, step: [6, 0, 0] }
        position: [-24, 0.025, -30]
        scale: [0.12, 0.01, 6]
        components: [ { MeshRenderer: { mesh: box, materialName: marking_white, castShadows: false } } ]
  - name: Showroom
    position: [0, 0, -28]
    children:
      - { name: Back, position: [0, 4, -6], scale: [40, 8, 0.4], components: [ { MeshRenderer: { mesh: box, materialName: wall } }, { BoxCollider: {} } ] }
      - { name: Roof, position: [0, 8.1, 0], scale: [41, 0.3, 12.6], components: [ { MeshRenderer: { mesh: box, materialName: dark_steel } } ] }
      - { name: Front, position: [0, 4, 6], scale: [40, 8, 0.1], components: [ { MeshRenderer: { mesh: box, materialName: glass } } ] }
      - { name: Sign, position: [0, 7.2, 6.1], scale: [16, 1, 0.1], components: [ { MeshRenderer: { mesh: box, materialName: Body_SetCar_0 } } ] }
  - name: TuningZone
    position: [16, 1.2, 20]
    components:
      - BoxCollider: { isTrigger: true, size: [6, 2.4, 8] }
      - Car_modification: { CarSetting: /TuningUI, FPS: /Charater/FPS }
    children:
      - { name: Pad, position: [0, -1.18, 0], scale: [6, 0.02, 8], components: [ { MeshRenderer: { mesh: box, materialName: "#1d4f8c", castShadows: false } } ] }
      - { name: Canopy, position: [0, 3.6, 0], scale: [7, 0.2, 9], components: [ { MeshRenderer: { mesh: box, materialName: steel } } ] }
      - { name: PostA, position: [-3.4, 1.2, -4.4], scale: [0.2, 4.8, 0.2], components: [ { MeshRenderer: { mesh: box, materialName: dark_steel } }, { BoxCollider: {} } ] }
      - { name: PostB, position: [3.4, 1.2, -4.4], scale: [0.2, 4.8, 0.2], components: [ { MeshRenderer: { mesh: box, materialName: dark_steel } }, { BoxCollider: {} } ] }
      - { name: Lamp, position: [0, 3.2, 0], components: [ { Light: { type: Point, range: 10, intensity: 1.1, color: [0.8, 0.9, 1] } } ] }
      - prefab: zone_marker
        name: Marker
        position: [0, -1.17, 0]
        set:
          InteractionZone: { size: [6, 8], message: "Drive the car onto the blue pad to tune and paint it" }
'''
head += '''w(button("CarListButton", "CARS (Tab)", "/Cars", "CarSelection.ToggleList", None, ("[0, 1]", "[0, 1]"), "[110, -270]", "[200, 48]", indent="      ", extra="- KeyButton: { keys: [Tab] }"))\n'''
exec(compile(head, "head", "exec"))
body = "\n".join(out)
out.clear()
# the car list, the buy button, the tuning panel
w('''  - name: SelectUI
    layer: 5
    active: false
    components:
      - RectTransform
      - Canvas: { sortingOrder: 8 }
      - CanvasScaler: { uiScaleMode: ScaleWithScreenSize, referenceResolution: [1280, 720], matchWidthOrHeight: 0.5 }
      - ButtonCarUnlocket: { nrcar: 4, CarValue: [0, 6000, 12000, 20000], UnlockCar: [0, 0, 0, 0], ButtonMoney: Panel/Buy/Button, MoneyText: Panel/Buy/Price, SetCarUI: Panel/Owned, ButtonUI: Panel/Buy }
    children:
      - name: Panel
        components:
          - RectTransform: { anchorMin: [0.5, 1], anchorMax: [0.5, 1], anchoredPosition: [0, -215], sizeDelta: [560, 170] }
          - Image: { sprite: UISprite, type: Sliced, color: "#161a20f0" }
        children:''')
w(text("CarName", "Hatchback", 26, anchor="[0, 1], [1, 1]", pos="[0, -30]", sd="[-200, 40]", indent="          "))
w(button("Previous", "< PREV", "/Cars", "CarSelection.Previous", None, ("[0, 1]", "[0, 1]"), "[70, -30]", "[110, 44]", indent="          ", extra="- KeyButton: { keys: [Z] }"))
w(button("Next", "NEXT >", "/Cars", "CarSelection.Next", None, ("[1, 1]", "[1, 1]"), "[-70, -30]", "[110, 44]", indent="          ", extra="- KeyButton: { keys: [X] }"))
w('''          - name: Buy
            components: [ { RectTransform: { anchorMin: [0, 0], anchorMax: [1, 0.6], sizeDelta: [0, 0] } } ]
            children:''')
w(text("Price", "0", 24, anchor="[0, 0], [0.5, 1]", pos="[0, 0]", sd="[0, 0]", indent="              ", color="[0.2, 0.9, 0.3, 1]"))
w(button("Button", "BUY (B)", "/SelectUI", "ButtonCarUnlocket.UnlockCarButton", None, ("[0.75, 0.5]", "[0.75, 0.5]"), "[0, 0]", "[200, 52]", color="#2e7d4af2", indent="              ", extra="- KeyButton: { keys: [B] }"))
w('''          - name: Owned
            active: false
            components: [ { RectTransform: { anchorMin: [0, 0], anchorMax: [1, 0.6], sizeDelta: [0, 0] } } ]
            children:''')
w(text("Text", "Yours: walk to its door and press E to drive", 18, indent="              ", color="[0.85, 0.9, 0.95, 1]"))
hud_extra = "\n".join(out)
out.clear()
w('''  - name: TuningUI
    layer: 5
    active: false
    components:
      - RectTransform
      - Canvas: { sortingOrder: 9 }
      - CanvasScaler: { uiScaleMode: ScaleWithScreenSize, referenceResolution: [1280, 720], matchWidthOrHeight: 0.5 }
    children:
      - name: Panel
        components:
          - RectTransform: { anchorMin: [0, 0.5], anchorMax: [0, 0.5], anchoredPosition: [250, 40], sizeDelta: [460, 470] }
          - Image: { sprite: UISprite, type: Sliced, color: "#161a20f0" }
        children:''')
w(text("Title", "TUNING", 24, anchor="[0, 1], [1, 1]", pos="[0, -26]", sd="[0, 36]", indent="          "))
w(text("BehaviourTitle", "Driving behaviour", 16, anchor="[0, 1], [1, 1]", pos="[0, -60]", sd="[0, 24]", indent="          ", color="[0.85, 0.9, 0.95, 1]"))
for i, name in enumerate(["Standard", "Sport", "Drift", "Eco"]):
    w(button(f"Behaviour{i}", name, "/CarSetup", "CarControlSetup.BehaviorButton", i, ("[0, 1]", "[0, 1]"), f"[{62 + 112 * i}, -98]", "[104, 44]", color="#2e5a8af2", indent="          "))
w(text("PaintTitle", "Paint", 16, anchor="[0, 1], [1, 1]", pos="[0, -140]", sd="[0, 24]", indent="          ", color="[0.85, 0.9, 0.95, 1]"))
w('''          - name: Picker
            components:
              - RectTransform: { anchorMin: [0, 1], anchorMax: [1, 1], anchoredPosition: [0, -270], sizeDelta: [-20, 230] }
              - ColorPicker: { hueSlider: Hue/Bar, saturationSlider: Saturation/Bar, valueSlider: Brightness/Bar, preview: Preview, swatches: [Swatches/S0, Swatches/S1, Swatches/S2, Swatches/S3, Swatches/S4, Swatches/S5, Swatches/S6, Swatches/S7] }
            children:
              - prefab: ui/slider_row
                name: Hue
                position: [0, 0, 0]
                set: { Label: { Text: { text: "Hue" } }, Value: { active: false }, RectTransform: { anchorMin: [0, 1], anchorMax: [1, 1], anchoredPosition: [0, -20], sizeDelta: [-20, 36] } }
              - prefab: ui/slider_row
                name: Saturation
                set: { Label: { Text: { text: "Colour" } }, Value: { active: false }, RectTransform: { anchorMin: [0, 1], anchorMax: [1, 1], anchoredPosition: [0, -60], sizeDelta: [-20, 36] } }
              - prefab: ui/slider_row
                name: Brightness
                set: { Label: { Text: { text: "Brightness" } }, Value: { active: false }, RectTransform: { anchorMin: [0, 1], anchorMax: [1, 1], anchoredPosition: [0, -100], sizeDelta: [-20, 36] } }
              - { name: Preview, components: [ { RectTransform: { anchorMin: [0, 1], anchorMax: [0, 1], anchoredPosition: [60, -160], sizeDelta: [90, 60] } }, { Image: { sprite: UISprite, type: Sliced, color: [0.78, 0.1, 0.08, 1] } } ] }
              - name: Swatches
                components: [ { RectTransform: { anchorMin: [0, 1], anchorMax: [1, 1], anchoredPosition: [60, -160], sizeDelta: [-130, 50] } } ]
                children:''')
sw = ["#c81a14", "#1a47a0", "#eeeeea", "#1e2124", "#f2b705", "#2f8a3a", "#7d7f83", "#d9641a"]
for i, c in enumerate(sw):
    w(f'''                  - name: S{i}
                    components:
                      - RectTransform: {{ anchorMin: [0, 0.5], anchorMax: [0, 0.5], anchoredPosition: [{30 + 36 * i}, 0], sizeDelta: [32, 32] }}
                      - Image: {{ sprite: UISprite, type: Sliced, color: "{c}" }}
                      - Button: {{ onClick: [ {{ target: ../.., call: ColorPicker.PickSwatch, arg: {i} }} ] }}''')
w(button("Restart", "RESTART THE SCENE", "/CarSetup", "CarControlSetup.RestartScene", None, ("[0.5, 0]", "[0.5, 0]"), "[-112, 34]", "[210, 44]", color="#5a4a2af2", indent="          "))
w(button("Settings", "CAR SETTINGS", "/TuningUI/CarSettings", "CarSettingsPanel.OpenOrClose", None, ("[0.5, 0]", "[0.5, 0]"), "[112, 34]", "[210, 44]", color="#2e5a8af2", indent="          "))
# the car settings panel (wheels, gearbox, steering aids) beside the tuning panel
w('''      - prefab: ui/car_settings
        name: CarSettings''')
w('''  - name: CarSetup
    components:
      - CarControlSetup: { Canvas: /TuningUI, gearButton: /CarUI/Gear, SliderCar1: /CarUI/LongPedals, SliderCar2: /CarUI/ShortPedals }
      - CarPaintPicker: { getStartingColorFromMaterial: true, fcp: /TuningUI/Panel/Picker, material: Body_SetCar_0, nrcar: 4 }
  - name: GateZone
    position: [0, 1.2, 58]
    components:
      - BoxCollider: { isTrigger: true, size: [10, 2.4, 4] }
      - UI_map_Exit:
          SceneLoad: Freeroom_map1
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
          InteractionZone: { size: [10, 4], message: "The gate: leave for the logistics park" }
      - { name: ArchL, position: [-5.5, 2.3, 0], scale: [0.4, 7, 0.4], components: [ { MeshRenderer: { mesh: box, materialName: marking_yellow } }, { BoxCollider: {} } ] }
      - { name: ArchR, position: [5.5, 2.3, 0], scale: [0.4, 7, 0.4], components: [ { MeshRenderer: { mesh: box, materialName: marking_yellow } }, { BoxCollider: {} } ] }
      - { name: ArchTop, position: [0, 5.6, 0], scale: [11.4, 0.6, 0.4], components: [ { MeshRenderer: { mesh: box, materialName: rack_blue } } ] }''')
tail = "\n".join(out)
g = open(TMP + '/map1_part2.yaml').read()
gate_yaml = "  - name: GateUI" + g.split("  - name: GateUI")[1]
gate_yaml = gate_yaml.replace("Leave the logistics park for the car scene?", "Leave for the logistics park?")
gate_yaml = gate_yaml.replace("\n  # ---------------- texts in the player's language (labels, pause menu, lists) ----------------\n  - name: Texts\n    components:\n      - SetLanguageLevel: { GD: /PauseMenu/Panel/Window/Columns/Left/Quality/Choice, TD: /PauseMenu/Panel/Window/Columns/Left/Texture/Choice }", '')
open(TMP + '/car_a.yaml', 'w').write(top + body + "\n" + hud_extra + "\n" + tail + "\n" + gate_yaml.rstrip("\n") + "\n" + "  # ---------------- texts in the player's language (labels, pause menu, lists) ----------------\n  - name: Texts\n    components:\n      - SetLanguageLevel: { GD: /PauseMenu/Panel/Window/Columns/Left/Quality/Choice, TD: /PauseMenu/Panel/Window/Columns/Left/Texture/Choice }" + "\n"
    + "      - SetLanguageCarSettings:\n          translatePhrases: false\n          labels:\n" + "".join(f"            - {r}\n" for r in car_settings.labels("/TuningUI/CarSettings")))
