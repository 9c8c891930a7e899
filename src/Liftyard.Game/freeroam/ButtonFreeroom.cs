using System.Globalization;
using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>What every free-roam map button shares: the price, the play and buy buttons and their captions, refreshed
/// every frame from the stored money and the map's bought flag.</summary>
public abstract class MapButtonBase : Component
{
    public int Money;
    /// <summary>The map's price.</summary>
    public int MoneyUnlock;
    public Text? MoneyText;
    public Button? Button;
    public Button? ButtonMoney;
    public GameObject? TextPlay;
    public GameObject? TextMoney;

    /// <summary>The map key this button reads and writes ("" when it names no map).</summary>
    protected abstract string MapKey { get; }
    protected abstract bool Bought { get; }
    /// <summary>Reads the map keys this class keeps into its own fields.</summary>
    protected abstract void ReadKeys();
    protected virtual string SceneAfterBuying => "MainMenu";
    protected virtual void ExtraStep() { }

    protected static int Read(string key, int current) => PrefStore.HasKey(key) ? PrefStore.GetInt(key) : current;

    protected override void Update()
    {
        Money = Read(PrefKeys.Money, Money);
        ReadKeys();
        if (Bought)
        {
            if (Button != null) Button.interactable = true;
            TextPlay?.SetActive(true);
            TextMoney?.SetActive(false);
            // a bought map is not for sale again
            if (ButtonMoney != null) { ButtonMoney.interactable = false; ButtonMoney.gameObject.SetActive(false); }
            return;
        }
        if (Button != null) Button.interactable = false;
        TextPlay?.SetActive(false);
        TextMoney?.SetActive(true);
        ButtonMoney?.gameObject.SetActive(true);
        if (MoneyText != null)
        {
            MoneyText.text = MoneyUnlock.ToString(CultureInfo.InvariantCulture);
            MoneyText.color = Money < MoneyUnlock ? Color.Red : Color.Green;
        }
        if (ButtonMoney != null) ButtonMoney.interactable = Money >= MoneyUnlock;
    }

    /// <summary>The buy button: pays the price, marks the map bought and moves on. The button is only pressable while
    /// the money covers the price and the map is not yet bought; a press that arrives anyway (a click in the same
    /// frame as a spend elsewhere) is refused, so the balance never goes below zero and a map is never paid twice.</summary>
    public void UnlockFreeroom()
    {
        Money = Read(PrefKeys.Money, Money);
        ReadKeys();
        if (Bought)
        {
            Log.Write($"{GetType().Name}: {MapKey} is already bought; nothing paid");
            return;
        }
        if (MapKey.Length == 0 || Money < MoneyUnlock)
        {
            Log.Write($"{GetType().Name}: not enough money for {(MapKey.Length == 0 ? "this map" : MapKey)} ({Money} of {MoneyUnlock})");
            return;
        }
        PrefStore.SetInt(PrefKeys.Money, Money - MoneyUnlock);
        PrefStore.SetInt(MapKey, 1);
        ExtraStep();
        SceneLoader.LoadLevel(SceneAfterBuying);
    }
}

/// <summary>The map button whose map is named by <see cref="Freeroom"/> ("Freeroom1" … "Freeroom4").</summary>
public sealed class ButtonFreeroom : MapButtonBase
{
    public string Freeroom = "";
    public int free1, free2, free3, free4;

    protected override string MapKey => PrefKeys.FreeroomMaps.Contains(Freeroom) ? Freeroom : "";
    protected override bool Bought =>
        (free1 == 1 && Freeroom == PrefKeys.Freeroom1) || (free2 == 1 && Freeroom == PrefKeys.Freeroom2) ||
        (free3 == 1 && Freeroom == PrefKeys.Freeroom3) || (free4 == 1 && Freeroom == PrefKeys.Freeroom4);

    protected override void ReadKeys()
    {
        free1 = Read(PrefKeys.Freeroom1, free1); free2 = Read(PrefKeys.Freeroom2, free2);
        free3 = Read(PrefKeys.Freeroom3, free3); free4 = Read(PrefKeys.Freeroom4, free4);
    }

    /// <summary>A money-and-map grant a scene may bind to a button: 100000 added and this map opened, no scene change.</summary>
    public void MoneyFreeroom()
    {
        PrefStore.SetInt(PrefKeys.Money, Money + 100000);
        if (MapKey.Length > 0) PrefStore.SetInt(MapKey, 1);
    }
}

/// <summary>The map button whose key is the string field <see cref="Map"/>; after buying it hides <see cref="UI"/>,
/// shows <see cref="UIB"/> and goes to the main menu, or to the car scene when <see cref="MainMenu"/> is off.</summary>
public sealed class ButtonFreeroom1 : MapButtonBase
{
    public string Map = "";
    public int free1;
    public GameObject? UI, UIB;
    public bool MainMenu = true;

    protected override string MapKey => PrefKeys.FreeroomMaps.Contains(Map) ? Map : "";
    protected override bool Bought => free1 == 1;
    protected override void ReadKeys() { if (MapKey.Length > 0) free1 = Read(MapKey, free1); }
    protected override string SceneAfterBuying => MainMenu ? "MainMenu" : "Freeroom_Car";
    protected override void ExtraStep() { UI?.SetActive(false); UIB?.SetActive(true); }
}

public sealed class ButtonFreeroom2 : MapButtonBase
{
    public int free2;
    public bool MainMenu = true;
    protected override string MapKey => PrefKeys.Freeroom2;
    protected override bool Bought => free2 == 1;
    protected override void ReadKeys() => free2 = Read(PrefKeys.Freeroom2, free2);
    protected override string SceneAfterBuying => MainMenu ? "MainMenu" : "Freeroom_Car";
}

public sealed class ButtonFreeroom3 : MapButtonBase
{
    public int free3;
    protected override string MapKey => PrefKeys.Freeroom3;
    protected override bool Bought => free3 == 1;
    protected override void ReadKeys() => free3 = Read(PrefKeys.Freeroom3, free3);
}

public sealed class ButtonFreeroom4 : MapButtonBase
{
    public int free4;
    protected override string MapKey => PrefKeys.Freeroom4;
    protected override bool Bought => free4 == 1;
    protected override void ReadKeys() => free4 = Read(PrefKeys.Freeroom4, free4);
}

/// <summary>The buy button of the car now shown in the car scene: it finds which car copy stands there, shows its
/// price (red when the money falls short) and, bought, the set-up panel instead of the buy button.</summary>
public sealed class ButtonCarUnlocket : Component
{
    public string CarNr = "";
    public int Money;
    public int MoneyUnlock;
    public Button? ButtonMoney;
    public Text? MoneyText;
    public int[] UnlockCar = Array.Empty<int>();
    public GameObject? SetCarUI;
    public GameObject? ButtonUI;
    public GameObject[] Car = Array.Empty<GameObject>();
    public int nrcar;
    public string[] CarString = Array.Empty<string>();
    public int[] CarValue = Array.Empty<int>();

    protected override void Update()
    {
        Car = GameObject.FindGameObjectsWithTag("Player");
        if (PrefStore.HasKey(PrefKeys.Money)) Money = PrefStore.GetInt(PrefKeys.Money);
        int n = Math.Max(0, nrcar);
        if (CarString.Length < n) Array.Resize(ref CarString, n);
        if (UnlockCar.Length < n) Array.Resize(ref UnlockCar, n);
        for (int i = 0; i < n; i++) CarString[i] = CarCopies.Name(i);
        foreach (var car in Car)
        {
            for (int i = 0; i < n; i++)
            {
                if (car.name != CarString[i]) continue;
                if (i < CarValue.Length) MoneyUnlock = CarValue[i];
                CarNr = PrefKeys.CarUnlock(i);
                if (PrefStore.HasKey(CarNr)) UnlockCar[i] = PrefStore.GetInt(CarNr);
                if (UnlockCar[i] != 1 && i < CarValue.Length && CarValue[i] == 0)
                {
                    // a car that costs nothing is the player's from the start, not one to buy for 0
                    UnlockCar[i] = 1;
                    PrefStore.SetInt(CarNr, 1);
                }
                bool bought = UnlockCar[i] == 1;
                ButtonUI?.SetActive(!bought);
                SetCarUI?.SetActive(bought);
            }
        }
        if (MoneyText != null)
        {
            MoneyText.text = MoneyUnlock.ToString(CultureInfo.InvariantCulture);
            MoneyText.color = Money < MoneyUnlock ? Color.Red : Color.Green;
        }
        if (ButtonMoney != null) ButtonMoney.interactable = Money >= MoneyUnlock;
    }

    /// <summary>Buys the car shown and reloads the car scene; refused when the money does not cover it or no car is shown.</summary>
    public void UnlockCarButton()
    {
        if (PrefStore.HasKey(PrefKeys.Money)) Money = PrefStore.GetInt(PrefKeys.Money);
        if (CarNr.Length == 0 || Money < MoneyUnlock)
        {
            Log.Write($"ButtonCarUnlocket: not enough money for {(CarNr.Length == 0 ? "a car" : CarNr)} ({Money} of {MoneyUnlock})");
            return;
        }
        PrefStore.SetInt(PrefKeys.Money, Money - MoneyUnlock);
        PrefStore.SetInt(CarNr, 1);
        ButtonUI?.SetActive(false);
        SceneLoader.LoadLevel("Freeroom_Car");
    }
}

/// <summary>The names the car copies carry: the template "SetCar_" + index, copied, is "SetCar_" + index + "(Clone)".</summary>
public static class CarCopies
{
    public static string Name(int index) => "SetCar_" + index.ToString(CultureInfo.InvariantCulture) + "(Clone)";
    public static string Template(int index) => "SetCar_" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The index of a car copy by its name, or −1.</summary>
    public static int IndexOf(string name, int count)
    {
        for (int i = 0; i < count; i++) if (name == Name(i)) return i;
        return -1;
    }
}
