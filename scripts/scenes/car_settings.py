# The car settings panel of the tuning pad: writes assets/prefabs/ui/car_settings.yaml, and gives the car scene the
# rows its texts component words (the panel is hidden until a car stands on the pad, so the scene's always-present
# texts object does it).
import os, sys
rows = [
    ("h", "Wheels", "WheelsID", "Wheels"),
    ("s", "FrontCamber", "FrontCamberID", "Front camber"),
    ("s", "RearCamber", "RearCamberID", "Rear camber"),
    ("s", "FrontSuspension", "FrontSuspensionsID", "Front suspension"),
    ("s", "RearSuspension", "RearSuspensionsID", "Rear suspension"),
    ("s", "FrontSpring", "FrontSuspensionsSpringForceID", "Front spring force"),
    ("s", "RearSpring", "RearSuspensionsSpringForceID", "Rear spring force"),
    ("s", "FrontDamping", "FrontSuspensionsSpringDampID", "Front damping"),
    ("s", "RearDamping", "RearSuspensionsSpringDampID", "Rear damping"),
    ("h", "Configurations", "ConfigurationsID", "Configurations"),
    ("t", "Exhaust", "ExhaustFlameID", "Exhaust flame"),
    ("g", "Gear", None, "Gear selector off"),
    ("s", "ShiftUp", "GearShiftingThresholdID", "Gear shift threshold"),
    ("s", "Clutch", "ClutchThresholdID", "Clutch threshold"),
    ("h", "Steering", "SteeringAssistanceID", "Steering assistance"),
    ("s", "SteeringHelper", "SteeringHelperID", "Steering helper"),
    ("s", "CounterSteering", "CounterSteeringID", "Counter-steering"),
]
sliders = [r[1] for r in rows if r[0] == "s"]
o = []
w = o.append
w("# The car settings panel of the tuning pad: wheels (camber, suspension travel, springs, dampers per axle),")
w("# configurations (exhaust flame, gear selector, shift and clutch points) and the steering aids of the car on the")
w("# pad, with save, load, reset and exit. CarSettingsPanel reads the sliders in the order of the set-up's values.")
w("name: CarSettings")
w("layer: UI")
w("active: false")
w("components:")
w("  - RectTransform: { anchorMin: [1, 0.5], anchorMax: [1, 0.5], anchoredPosition: [-450, 0], sizeDelta: [580, 690] }")
w('  - Image: { sprite: UISprite, type: Sliced, color: "#161a20f2" }')
w("  - CarSettingsPanel:")
w("      window: .")
w("      sliders: [" + ", ".join(f"Rows/{n}/Bar" for n in sliders) + "]")
w("      values: [" + ", ".join(f"Rows/{n}/Value" for n in sliders) + "]")
w("      exhaustToggle: Rows/Exhaust")
w("      gearSelectorText: Rows/Gear/Label")
w("      message: Message")
w("children:")
w("  - name: Title")
w("    components:")
w("      - RectTransform: { anchorMin: [0, 1], anchorMax: [1, 1], anchoredPosition: [0, -24], sizeDelta: [-40, 34] }")
w('      - Text: { text: "Car settings", fontSize: 24, resizeTextForBestFit: true, resizeTextMinSize: 14, resizeTextMaxSize: 24, alignment: MiddleCenter, color: "#ffd36b", raycastTarget: false }')
w("  - name: Rows")
w("    components:")
w("      - RectTransform: { anchorMin: [0, 0], anchorMax: [1, 1], anchoredPosition: [0, 23], sizeDelta: [-40, -138] }")
w("      - VerticalLayoutGroup: { spacing: 1, childForceExpandHeight: false }")
w("    children:")
for kind, name, word, en in rows:
    if kind == "h":
        w(f"      - name: {name}")
        w("        components:")
        w("          - RectTransform: { sizeDelta: [520, 26] }")
        w("          - LayoutElement: { preferredHeight: 26 }")
        w(f'          - Text: {{ text: "{en}", fontSize: 17, resizeTextForBestFit: true, resizeTextMinSize: 11, resizeTextMaxSize: 17, alignment: LowerLeft, color: "#9fc3e8", raycastTarget: false }}')
    elif kind == "s":
        w("      - prefab: ui/slider_row")
        w(f"        name: {name}")
        w(f'        set: {{ LayoutElement: {{ preferredHeight: 31 }}, Label: {{ RectTransform: {{ anchorMax: [0.36, 1] }}, Text: {{ text: "{en}", fontSize: 17, resizeTextMaxSize: 17 }} }}, Bar: {{ RectTransform: {{ anchorMin: [0.37, 0], anchorMax: [0.76, 1] }} }}, Value: {{ RectTransform: {{ anchorMin: [0.77, 0] }}, Text: {{ fontSize: 15, resizeTextForBestFit: true, resizeTextMinSize: 10, resizeTextMaxSize: 15 }} }} }}')
    elif kind == "t":
        w("      - prefab: ui/toggle_row")
        w(f"        name: {name}")
        w(f'        set: {{ LayoutElement: {{ preferredHeight: 31 }}, Label: {{ Text: {{ text: "{en}", fontSize: 17, resizeTextMaxSize: 17 }} }} }}')
    elif kind == "g":
        w("      - prefab: ui/menu_button")
        w(f"        name: {name}")
        w(f'        set: {{ LayoutElement: {{ preferredHeight: 34, minHeight: 34 }}, Label: {{ Text: {{ text: "{en}", fontSize: 17, resizeTextMaxSize: 17 }} }}, Button: {{ onClick: [ {{ target: ../.., call: CarSettingsPanel.ToggleGearSelector }} ] }} }}')
w("  - name: Message")
w("    components:")
w("      - RectTransform: { anchorMin: [0, 0], anchorMax: [1, 0], anchoredPosition: [0, 80], sizeDelta: [-40, 22] }")
w('      - Text: { text: "", fontSize: 15, resizeTextForBestFit: true, resizeTextMinSize: 10, resizeTextMaxSize: 15, alignment: MiddleCenter, color: "#8fe39a", raycastTarget: false }')
w("  - name: Footer")
w("    components:")
w("      - RectTransform: { anchorMin: [0, 0], anchorMax: [1, 0], anchoredPosition: [0, 40], sizeDelta: [-40, 46] }")
w("      - HorizontalLayoutGroup: { spacing: 10, childForceExpandHeight: true }")
w("    children:")
for name, en, call in (("Save", "Save", "Save"), ("Load", "Load", "Load"), ("Reset", "Reset", "ResetTuning"), ("Exit", "Exit", "Close")):
    w("      - prefab: ui/menu_button")
    w(f"        name: {name}")
    w(f'        set: {{ Label: {{ Text: {{ text: "{en}", fontSize: 19, resizeTextMaxSize: 19 }} }}, Button: {{ onClick: [ {{ target: ../.., call: CarSettingsPanel.{call} }} ] }} }}')
def labels(root):
    """The texts component's rows for the panel placed at scene path root."""
    rows_out = [f"{{ word: CarsettingsiD, labels: [{root}/Title] }}"]
    for kind, name, word, _ in rows:
        if word is None: continue
        path = f"{root}/Rows/{name}" if kind == "h" else f"{root}/Rows/{name}/Label"
        rows_out.append(f"{{ word: {word}, labels: [{path}] }}")
    rows_out.append(f"{{ word: TransmissionoffID, labels: [{root}/Rows/Gear/Label] }}")
    for name, word in (("Save", "SaveID"), ("Load", "LoadID"), ("Reset", "Reset1ID"), ("Exit", "ExitID")):
        rows_out.append(f"{{ word: {word}, labels: [{root}/Footer/{name}/Label] }}")
    return rows_out

if __name__ == "__main__":
    out_path = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "../../assets/prefabs/ui/car_settings.yaml")
    open(out_path, "w").write("\n".join(o) + "\n")
