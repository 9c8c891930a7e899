using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>What both level lists share: one button per listed level, built from a template at start, with the
/// stored unlock flags and stars; the first-start flags written once; and delete all.</summary>
public abstract class LevelSelect : Component
{
    /// <summary>A listed level: its number as text, its initial unlock flag, and whether its button can be pressed.</summary>
    [Serializable]
    public sealed class Level
    {
        public string LevelText = "";
        public int UnLocked;
        public bool IsInteractable;
    }

    public const string ButtonTag = "LevelButton";

    public GameObject? LevelsSingleplayer, Background, Loading;
    public GameObject? levelButton;
    public Transform? Spacer;
    public List<Level> LevelList = new();
    public int Star1Points = 5000;
    public int Star2Points = 10000;
    public int Star3Points = 20000;

    protected override void Start() => FillList();

    public void FillList()
    {
        if (levelButton == null)
        {
            Log.Write($"Level list on {gameObject.name}: no button template, no levels listed");
            return;
        }
        foreach (var entry in LevelList)
        {
            if (entry == null) continue;
            string text = entry.LevelText ?? "";
            // made under the spacer with the template's local placement (a copy made at the root first would
            // carry the canvas scale of the template's place along)
            var copy = Instantiate(levelButton, Spacer);
            copy.name = LevelName.Prefix + text; // each button findable by its level
            copy.SetActive(true);
            var button = copy.GetComponent<LevelButton>();
            if (button?.LevelText != null) button.LevelText.text = text;

            // a stored flag can only unlock: an entry unlocked in the scene stays unlocked
            if (PrefStore.GetInt(LevelName.Prefix + text) == 1)
            {
                entry.UnLocked = 1;
                entry.IsInteractable = true;
            }
            if (button != null) button.unlocked = entry.UnLocked;
            var press = copy.GetComponent<Button>();
            if (press != null)
            {
                press.interactable = entry.IsInteractable;
                string value = LevelName.Prefix + text;
                press.onClick.AddListener(() => loadLevels(value));
            }

            int best = PrefStore.GetInt(LevelName.Prefix + text + "_score");
            if (button != null)
            {
                if (best >= Star1Points) button.Star1?.SetActive(true);
                if (best >= Star2Points) button.Star2?.SetActive(true);
                if (best >= Star3Points) button.Star3?.SetActive(true);
            }
        }
        SaveAll();
    }

    /// <summary>On the first start (or after delete all) stores every shown button's initial flag, once.</summary>
    void SaveAll()
    {
        if (PrefStore.HasKey(PrefKeys.Level(1))) return;
        foreach (var go in GameObject.FindGameObjectsWithTag(ButtonTag))
        {
            var button = go.GetComponent<LevelButton>();
            if (button?.LevelText == null) continue;
            PrefStore.SetInt(LevelName.Prefix + button.LevelText.text, button.unlocked);
        }
    }

    /// <summary>Clears the whole store: progress, money, settings and hints; the game is as on its first start.</summary>
    public void DeleteAll() => PrefStore.DeleteAll();

    public abstract void loadLevels(string value);

    protected void ShowLoading()
    {
        LevelsSingleplayer?.SetActive(false);
        Background?.SetActive(true);
        Loading?.SetActive(true);
    }
}
