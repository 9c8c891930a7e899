using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The free-roam delivery job: when the load's three "Pallet_indicator_final" markers are all inside the
/// drop zone, the job pays 50, every load goes back to its yard spot and another job (chosen at random, maybe the same)
/// is shown.</summary>
public sealed class Freeroom_money : Component
{
    public const int Payout = 50;
    public const string FinalMarker = "Pallet_indicator_final";

    public GameObject?[] objectPool = Array.Empty<GameObject?>();
    public GameObject?[] objectPool1 = Array.Empty<GameObject?>();
    public Vector3[] positionArray =
    {
        new(49.539f, 49.359f, -10.987f), new(80.458f, 54.668f, -15.473f), new(115.577f, 46.830f, -47.140f),
        new(99.346f, 53.284f, 7.206f), new(21.282f, 50.450f, -0.156f), new(58.278f, 49.953f, -49.780f),
        new(41.680f, 47.856f, -105.092f), new(24.819f, 49.370f, 27.854f), new(34.439f, 49.368f, 6.328f),
        new(83.470f, 49.375f, -71.810f),
    };
    public AudioSource? lift;
    public Text? MoneyText;
    public int money;
    public int localmoney;
    public int collisionCount;
    public int currentIndex;

    protected override void Start()
    {
        // a scene whose job lists do not match cannot reset its loads: say so once instead of failing every payout
        if (objectPool.Length > positionArray.Length)
            Log.Write($"Freeroom_money on {gameObject.name}: {objectPool.Length} jobs but {positionArray.Length} home positions; jobs past them are not reset");
        if (objectPool1.Length < objectPool.Length)
            Log.Write($"Freeroom_money on {gameObject.name}: {objectPool.Length} jobs but {objectPool1.Length} loads; jobs past them are not reset");
    }

    protected override void OnTriggerEnter(Collider other) { if (other.gameObject.name == FinalMarker) collisionCount++; }
    protected override void OnTriggerExit(Collider other) { if (other.gameObject.name == FinalMarker) collisionCount--; }

    protected override void Update()
    {
        if (PrefStore.HasKey(PrefKeys.Money))
        {
            localmoney = PrefStore.GetInt(PrefKeys.Money);
            if (MoneyText != null) MoneyText.text = localmoney.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (collisionCount < 3) return;

        money = localmoney + Payout;
        lift?.Stop();
        if (MoneyText != null) MoneyText.text = money.ToString(System.Globalization.CultureInfo.InvariantCulture);
        PrefStore.SetInt(PrefKeys.Money, money);
        for (int k = 0; k < objectPool.Length; k++)
        {
            objectPool[k]?.SetActive(false);
            if (k >= objectPool1.Length || k >= positionArray.Length || objectPool1[k] == null) continue;
            var load = objectPool1[k]!.transform;
            load.localPosition = positionArray[k];
            load.localRotation = Quaternion.Identity;
            // a load put back by hand stops where it is put
            var body = load.GetComponent<Rigidbody>();
            if (body != null && !body.isKinematic) { body.velocity = Vector3.Zero; body.angularVelocity = Vector3.Zero; }
        }
        if (objectPool.Length > 0)
        {
            currentIndex = GameRandom.Next(objectPool.Length);
            objectPool[currentIndex]?.SetActive(true);
        }
        collisionCount = 0;
    }
}

/// <summary>Two sets of guide markers at a delivery spot: the green ones hide once two "Pallet_indicator1" markers
/// stand in place, the red ones once two "Pallet_indicator2" markers do.</summary>
public sealed class Freeroom_pallet : Component
{
    public GameObject?[] Indicator_G = Array.Empty<GameObject?>();
    public GameObject?[] Indicator_R = Array.Empty<GameObject?>();
    public int collisionCount;
    public int collisionCount1;

    protected override void OnTriggerEnter(Collider other)
    {
        var n = other.gameObject.name;
        if (n == "Pallet_indicator1") collisionCount++;
        else if (n == "Pallet_indicator2") collisionCount1++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var n = other.gameObject.name;
        if (n == "Pallet_indicator1") collisionCount--;
        else if (n == "Pallet_indicator2") collisionCount1--;
        if (n != "Pallet_indicator2" && collisionCount1 > 0) collisionCount1--;
    }

    protected override void Update()
    {
        Show(Indicator_G, collisionCount <= 1);
        Show(Indicator_R, collisionCount1 <= 1);
    }

    static void Show(GameObject?[] set, bool shown)
    {
        for (int i = 0; i < set.Length && i < 10; i++) set[i]?.SetActive(shown);
    }
}

/// <summary>A label that always shows the stored money.</summary>
public sealed class Money_freeroom : Component
{
    public Text? MoneyText;
    public int localmoney;

    protected override void Update()
    {
        if (PrefStore.HasKey(PrefKeys.Money)) localmoney = PrefStore.GetInt(PrefKeys.Money);
        if (MoneyText != null) MoneyText.text = localmoney.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Carried by some free-roam scenes; it does nothing.</summary>
public sealed class Button_Freeroom : Component { }
