using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Sets a group scene up for the selected level: where the truck and the worker start and which of
/// the level's objects are there. Objects of the group's other levels stay hidden as the scene places them.</summary>
public sealed class Level_Active : Component
{
    [Serializable]
    public sealed class Levels
    {
        public string NameLevel = "";
        public Vector3 forklift;
        public float forkliftR;
        public Vector3 fps;
        public GameObject? lowdesign, mediudesign, highdesign, conterpallet, finish, design;
    }

    public List<Levels> LevelList = new();
    public string Level = "";
    public int LevelS;
    public int LevelSC;
    public GameObject? Forklift;
    public GameObject? FPS;

    protected override void Start()
    {
        Level = PrefStore.GetString(PrefKeys.LevelsValue1);
        LevelS = LevelName.Parse(Level, LevelS);
        int index = LevelS - LevelSC - 1;
        if (index < 0 || index >= LevelList.Count || LevelList[index] == null)
        {
            Log.Write($"Level set-up on {gameObject.name}: \"{Level}\" is not a level of this scene (levels {LevelSC + 1} to {LevelSC + LevelList.Count}); nothing set up");
            return;
        }
        var rec = LevelList[index];
        if (Forklift != null)
        {
            Forklift.transform.localPosition = rec.forklift;
            Forklift.transform.localRotation = Quat.Euler(0f, rec.forkliftR, 0f);
        }
        if (FPS != null)
        {
            FPS.transform.localPosition = rec.fps;
            FPS.transform.localRotation = Quaternion.Identity;
        }
        foreach (var go in new[] { rec.lowdesign, rec.mediudesign, rec.highdesign, rec.conterpallet, rec.finish, rec.design })
            go?.SetActive(true);
    }
}
