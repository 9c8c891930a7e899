/*
 * Lays out a fixed test screen in one pass: Build makes the canvas and backdrop, then the title,
 * the widget column, the language grid, the level list and the wheel, using UiFactory for the
 * pieces. It returns a Refs through which the caller can reach the controls. The volume and gear
 * controls get listeners that rewrite the label beside them. FrameReadout works apart from the
 * canvas and draws its line in OnGUI. Positions are worked out for the default 1280×720 layout, so
 * moving one block means checking its neighbours.
 */
namespace Liftyard.Engine;

/// <summary>A canvas with one of every widget and the twelve language names with their flags, for checking
/// by eye that the UI draws and every script renders.</summary>
public static class UiGallery
{
    /// <summary>The languages' own names, in flag order.</summary>
    public static readonly string[] LanguageNames =
    {
        "English", "Français", "Española", "Deutsch", "Italiano", "Română",
        "Português", "P\u0443\u0441\u0441\u043A\u0438\u0439", "Türkçe", "中文", "한국어", "日本語",
    };

    /// <summary>
    /// The null! fields are filled in by Build before it returns the object. Entries with the same
    /// index in languages and flags belong together, as one loop pass adds both.
    /// </summary>
    public sealed class Refs
    {
        public Canvas canvas = null!;
        public Button play = null!, disabled = null!;
        public Toggle shadows = null!, mirrors = null!;
        public Slider volume = null!;
        public Text volumeText = null!, gearText = null!;
        public Scrollbar gear = null!;
        public Dropdown quality = null!;
        public InputField name = null!;
        public Image wheel = null!;
        public ScrollRect levels = null!;
        public List<Text> languages = new();
        public List<Image> flags = new();
    }

    sealed class FrameReadout : Component
    {
        protected internal override void OnGUI()
        {
            // 2% of the screen height. Multiplying first loses less to integer division: 1080
            // gives 21, where dividing first would give 20.
            int h = Screen.height * 2 / 100;
            var style = new GUIStyle { alignment = TextAnchor.UpperLeft, fontSize = h };
            style.normal.textColor = new Color(0f, 0f, 0.5f, 1f);
            // The floor of 0.1 ms keeps 1 / dt finite when no time has passed. Unscaled time keeps
            // the reading true when the game is slowed or paused.
            float dt = MathF.Max(1e-4f, Time.unscaledDeltaTime);
            // A dt of 0.0167 reads "16.7 ms (60 fps)", with a decimal point whatever the system
            // language.
            GUI.Label(new Rect(0, 0, Screen.width, h), string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", dt * 1000f, 1f / dt), style);
        }
    }

    public static Refs Build()
    {
        var r = new Refs();
        var c = r.canvas = UiFactory.Canvas("UiGallery");
        var bg = UiFactory.Image(c.transform, "Backdrop", new Color(0.86f, 0.88f, 0.9f, 1f));
        bg.rectTransform.Stretch(0, 0, 0, 24); // the strip on top shows the immediate-mode frame readout
        bg.raycastTarget = false;
        // A root object of its own, not a child of the canvas, so destroying the canvas does not
        // remove it.
        new GameObject("FrameReadout").AddComponent<FrameReadout>();

        var title = UiFactory.Text(c.transform, "Title", "Liftyard — widgets and languages", 34, TextAnchor.MiddleCenter, UiFactory.Ink);
        // Covers 25 to 75 units below the top edge, just under the strip left for the frame
        // readout.
        UiFactory.Place(title.gameObject, new(0.5f, 1f), new(0, -50), new(1000, 50));

        // left: the widgets, stacked by a vertical group
        var left = UiFactory.Image(c.transform, "Widgets", UiFactory.Panel, Sprite.Find("UISprite"), sliced: true);
        var lr = left.rectTransform;
        // Anchors and pivot share the top left corner, so the position below is the offset of the
        // panel's own corner: 30 in and 90 down.
        lr.anchorMin = lr.anchorMax = lr.pivot = new Vector2(0f, 1f);
        lr.sizeDelta = new Vector2(470, 600);
        lr.anchoredPosition = new Vector2(30, -90);
        var v = left.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(20, 20, 20, 20);
        v.spacing = 14;
        // Rows keep the heights they ask for. The eight rows add up to 406, with 98 of spacing and
        // 40 of padding: 544 of the panel's 600.
        v.childForceExpandHeight = false;

        // The column sizes the row object, and the widget inside is free to use its own anchors
        // and insets.
        GameObject Row(string name, float height)
        {
            var row = UiFactory.Object(name, left.transform);
            row.AddComponent<LayoutElement>().preferredHeight = height;
            return row;
        }

        var buttons = Row("Buttons", 56);
        var h = buttons.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 16;
        r.play = UiFactory.Button(buttons.transform, "Play", "Play");
        r.disabled = UiFactory.Button(buttons.transform, "Disabled", "Disabled");
        r.disabled.interactable = false;

        r.shadows = UiFactory.Toggle(Row("ShadowsRow", 40).transform, "Shadows", "Shadows", isOn: true);
        r.shadows.rectTransform.Stretch();
        r.mirrors = UiFactory.Toggle(Row("MirrorsRow", 40).transform, "Mirrors", "Mirrors", isOn: false);
        r.mirrors.rectTransform.Stretch();

        var volRow = Row("VolumeRow", 44);
        r.volume = UiFactory.Slider(volRow.transform, "Volume", 0f, 1f, 0.7f);
        // The row is 430 wide (470 less the padding), so the slider ends at 340, where the value
        // text begins.
        r.volume.rectTransform.Stretch(0, 0, 90, 0);
        // The slider's starting value is set before any listener exists, so this text must be kept
        // equal to it by hand.
        r.volumeText = UiFactory.Text(volRow.transform, "VolumeText", "0.7", 26, TextAnchor.MiddleRight);
        r.volumeText.rectTransform.Stretch(340, 0, 0, 0);
        // The listener captures this local, so it goes on writing to the same Text even if the
        // field in Refs is changed later.
        var volumeText = r.volumeText;
        r.volume.onValueChanged.AddListener(x => volumeText.text = x.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));

        var gearRow = Row("GearRow", 44);
        r.gear = UiFactory.Scrollbar(gearRow.transform, "Gear", steps: 3, size: 0.34f);
        r.gear.rectTransform.Stretch(0, 6, 190, 6);
        r.gearText = UiFactory.Text(gearRow.transform, "GearText", "Gear: N", 26, TextAnchor.MiddleRight);
        r.gearText.rectTransform.Stretch(250, 0, 0, 0);
        var gearText = r.gearText;
        // Set before the listener is added, so the "Gear: N" written above has to match this
        // middle position.
        r.gear.value = 0.5f;
        // The limits lie halfway between the three steps: 0 gives R, 0.5 gives N and 1 gives D.
        r.gear.onValueChanged.AddListener(x => gearText.text = "Gear: " + (x < 0.25f ? "R" : x > 0.75f ? "D" : "N"));

        r.quality = UiFactory.Dropdown(Row("QualityRow", 46).transform, "Quality", new[] { "Very low", "Low", "Medium", "High", "Very high", "Ultra" });
        r.quality.rectTransform.Stretch();
        // Counted from zero, so 3 selects "High".
        r.quality.value = 3;

        r.name = UiFactory.InputField(Row("NameRow", 46).transform, "Name", "Player name");
        r.name.rectTransform.Stretch();
        r.name.text = "Ana-Maria";

        var note = UiFactory.Text(Row("NoteRow", 90).transform, "Note", "A label that wraps onto a second line when it is longer than its box, and stops there.", 22, TextAnchor.UpperLeft);
        note.rectTransform.Stretch();

        // right: the twelve languages with their flags, in a grid
        var right = UiFactory.Image(c.transform, "Languages", UiFactory.Panel, Sprite.Find("UISprite"), sliced: true);
        var rr = right.rectTransform;
        rr.anchorMin = rr.anchorMax = rr.pivot = new Vector2(1f, 1f);
        rr.sizeDelta = new Vector2(700, 440);
        rr.anchoredPosition = new Vector2(-30, -90);
        var grid = right.gameObject.AddComponent<GridLayoutGroup>();
        // Two columns take 2 × 320 + 16 + 36 = 692 of the panel's 700 width, and six rows take 6 ×
        // 56 + 5 × 12 + 40 = 436 of its 440 height. A thirteenth language would not fit.
        grid.cellSize = new Vector2(320, 56);
        grid.spacing = new Vector2(16, 12);
        grid.padding = new RectOffset(18, 18, 20, 20);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        // The count must not exceed the length of LanguageNames; the same index picks the flag and
        // the name.
        for (int i = 0; i < 12; i++)
        {
            var cell = UiFactory.Object("Language" + i, right.transform);
            var flag = UiFactory.Image(cell.transform, "Flag", Color.White, BuiltinSprites.Flag(i));
            var fr = flag.rectTransform;
            fr.anchorMin = fr.anchorMax = new Vector2(0f, 0.5f);
            fr.sizeDelta = new Vector2(60, 40);
            fr.anchoredPosition = new Vector2(30, 0);
            var label = UiFactory.Text(cell.transform, "Name", LanguageNames[i], 30, TextAnchor.MiddleLeft);
            // The flag covers 0 to 60, so this leaves a gap of 16.
            label.rectTransform.Stretch(76, 0, 0, 0);
            r.flags.Add(flag);
            r.languages.Add(label);
        }

        // bottom middle: a scrolling list of level buttons
        r.levels = UiFactory.ScrollView(c.transform, "LevelList");
        var sr = r.levels.rectTransform;
        sr.anchorMin = sr.anchorMax = sr.pivot = new Vector2(0f, 0f);
        // Measured from the bottom left corner, the list covers 20 to 180 units up and ends 10
        // below the language panel.
        sr.anchoredPosition = new Vector2(550, 20);
        sr.sizeDelta = new Vector2(250, 160);
        for (int i = 1; i <= 12; i++)
        {
            var b = UiFactory.Button(r.levels.content!.transform, "Level" + i, "Level " + i, 22);
            // Twelve buttons of 40 with 8 between them and 8 of padding make 576 units in a
            // viewport 148 high, so the list has to scroll.
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
        }

        // bottom right: the steering wheel, turned as the wheel widget turns it
        r.wheel = UiFactory.Image(c.transform, "Wheel", Color.White, Sprite.Find("SteeringWheel"));
        var wr = r.wheel.rectTransform;
        wr.anchorMin = wr.anchorMax = new Vector2(1f, 0f);
        wr.sizeDelta = new Vector2(150, 150);
        wr.anchoredPosition = new Vector2(-130, 110);
        // The angle and the caption below are separate literals; change them together.
        r.wheel.transform.localEulerAngles = new Vector3(0, 0, -35f);
        var wl = UiFactory.Text(c.transform, "WheelText", "Steering 35°", 24, TextAnchor.MiddleRight, UiFactory.Ink);
        // Covers 240 to 460 units from the right edge, between the wheel, which ends at 205, and
        // the level list, which ends at 480.
        UiFactory.Place(wl.gameObject, new(1f, 0f), new(-350, 110), new(220, 40));
        return r;
    }
}
