using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>On a task pallet: picks the pallet's load and decides, from the selected level, whether this
/// pallet is part of the level's task and whether it must be wrapped first.</summary>
public sealed class Pallet_change : Component
{
    [Serializable]
    public sealed class Levels
    {
        public string NameLevel = "";
        public int LevelPallet;
        public bool WrapPallet;
    }

    public List<Levels> LevelList = new();
    public List<GameObject> Pallet = new();
    public GameObject? Plastic;
    public int nr;
    public bool random;
    public bool plastic;
    public string Level = "";
    public int LevelS;
    public int LevelSC;

    int levelNumber;

    protected override void Start()
    {
        // the film is the second child unless the scene names it
        if (Plastic == null && transform.childCount > 1) Plastic = transform.GetChild(1).gameObject;

        foreach (var load in Pallet) if (load != null) load.SetActive(false);
        int shown = random ? (Pallet.Count > 0 ? GameRandom.Next(Pallet.Count) : -1) : nr;
        if (shown >= 0 && shown < Pallet.Count && Pallet[shown] != null) Pallet[shown].SetActive(true);
        if (Plastic != null) Plastic.SetActive(plastic);

        Level = PrefStore.GetString(PrefKeys.LevelsValue1);
        levelNumber = LevelName.Parse(Level, levelNumber);
        LevelS = levelNumber - LevelSC - 1;
        if (LevelS < 0 || LevelS >= LevelList.Count) return; // no level of this group selected: no decision
        var rec = LevelList[LevelS];
        var detector = GetComponent<Timerv3_pallet>();
        if (detector == null) return;
        if (nr != rec.LevelPallet) detector.enabled = false;
        else
        {
            detector.enabled = true;
            if (rec.WrapPallet) detector.Infoliat = true;
        }
    }
}
