/*
 * Draws a full-screen ad and holds the game's time at zero until the ad ends.
 * InHouseAdService.Show calls Open, which fills in the card, builds its picture and then stops
 * time, while Update runs the countdown. The card ends through Finish, called by its buttons, or
 * through OnDestroy when something else tears it down. Whichever comes first sets the done flag,
 * restores the time scale and reports to the service. The card never calls its listener itself:
 * the service queues each answer for a later frame.
 */
using Liftyard.Engine;
using Liftyard.Packages.Localization;

namespace Liftyard.Packages.Ads;

/// <summary>
/// One in-house ad on screen: a full-screen card over the game with a countdown. Interstitial cards can be
/// closed once the countdown ends; rewarded cards can be skipped at any time (no reward) and count as watched
/// when the countdown ends. The game is paused behind the card and resumes as it was.
/// </summary>
public sealed class AdCard : Component
{
    [NotBound] public string Unit { get; private set; } = "";
    [NotBound] public bool Rewarded { get; private set; }
    /// <summary>
    /// Seconds left, never below zero. Zero is what shows the close button and lets Finish accept
    /// Completed.
    /// </summary>
    [NotBound] public float Remaining { get; private set; }
    [NotBound] public Button? CloseButton { get; private set; }
    /// <summary>
    /// Null on an interstitial card, as Build makes it for rewarded cards only.
    /// </summary>
    [NotBound] public Button? SkipButton { get; private set; }
    [NotBound] public Button? CardButton { get; private set; }
    internal IAdsShowListener Listener { get; private set; } = null!;

    InHouseAdService service = null!;
    Text countdown = null!;
    /// <summary>
    /// Put back when the card ends, so a game that was already paused at 0 stays paused.
    /// </summary>
    float timeScaleBefore = 1f;
    /// <summary>
    /// Set by the first ending. Without it, the Destroy in Finish would lead to OnDestroy reporting
    /// a second result.
    /// </summary>
    bool done;

    static readonly Color Night = new(0.13f, 0.16f, 0.21f, 1f);
    static readonly Color Yellow = new(0.98f, 0.76f, 0.10f, 1f);

    /// <summary>
    /// Show refuses to open a card while another is showing. With two open, the second would save
    /// the first one's zero as the time scale to go back to.
    /// </summary>
    internal static AdCard Open(InHouseAdService service, string unit, bool rewarded, float seconds, IAdsShowListener listener)
    {
        var canvas = UiFactory.Canvas("AdCard", sortingOrder: 32000);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var card = canvas.gameObject.AddComponent<AdCard>();
        card.service = service;
        card.Unit = unit;
        card.Rewarded = rewarded;
        // A negative length counts as zero, so such a card can be closed at once.
        card.Remaining = MathF.Max(0f, seconds);
        card.Listener = listener;
        // Build reads Rewarded and Remaining, so both must be set before this call.
        card.Build(canvas.transform, service.TestMode);
        // Saved before time is stopped; the other way round, the card would restore 0 and leave
        // the game frozen.
        card.timeScaleBefore = Time.timeScale;
        Time.timeScale = 0f;
        return card;
    }

    void Build(Transform root, bool testMode)
    {
        // the dim cover takes every click, so nothing behind the card is pressed
        var cover = UiFactory.Image(root, "Cover", new Color(0f, 0f, 0f, 0.86f));
        cover.raycastTarget = true;
        cover.rectTransform.Stretch(0, 0, 0, 0);

        var body = UiFactory.Image(root, "Card", Night, Sprite.Find("UISprite"), sliced: true);
        UiFactory.Place(body.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, 520));
        CardButton = body.gameObject.AddComponent<Button>();
        CardButton.targetGraphic = body;
        CardButton.colors = new ColorBlock { normalColor = Color.White, highlightedColor = new Color(1.06f, 1.06f, 1.06f, 1f) };
        // A click is only reported and leaves the card open. The done check keeps a late click
        // from being reported after the completion.
        CardButton.onClick.AddListener(() => { if (!done) service.Clicked(this); });

        // hazard stripes top and bottom, the warehouse's own markings
        for (int side = 0; side < 2; side++)
        {
            var band = UiFactory.Object(side == 0 ? "StripesTop" : "StripesBottom", body.transform);
            UiFactory.Place(band, new Vector2(0.5f, side == 0 ? 1f : 0f), new Vector2(0, side == 0 ? -18 : 18), new Vector2(880, 20));
            // 22 stripes of 40 fill the band's 880. Their positions start half a stripe in, at 20,
            // and end at 20 + 21 * 40 = 860.
            for (int i = 0; i < 22; i++)
            {
                var s = UiFactory.Image(band.transform, "Stripe", i % 2 == 0 ? Yellow : new Color(0.1f, 0.1f, 0.1f, 1f));
                UiFactory.Place(s.gameObject, new Vector2(0f, 0.5f), new Vector2(20 + i * 40, 0), new Vector2(40, 20));
            }
        }

        DrawForklift(body.transform);

        var title = UiFactory.Text(body.transform, "Title", "LIFTYARD", 72, TextAnchor.MiddleCenter, Yellow);
        UiFactory.Place(title.gameObject, new Vector2(0.5f, 0.5f), new Vector2(190, 100), new Vector2(480, 100));
        var line = UiFactory.Text(body.transform, "Line", Pitch(), 38, TextAnchor.MiddleCenter, Color.White);
        UiFactory.Place(line.gameObject, new Vector2(0.5f, 0.5f), new Vector2(190, 10), new Vector2(480, 70));
        // Translated lines differ in length, so the font may shrink from 38 down to 18 to fit the
        // box.
        line.resizeTextForBestFit = true; line.resizeTextMaxSize = 38; line.resizeTextMinSize = 18;
        // The amount is only text: the card grants nothing and just reports how it ended.
        var sub = UiFactory.Text(body.transform, "Sub", Rewarded ? "+500" : Localizer.GetText(WordIDs.PlayID), 54, TextAnchor.MiddleCenter, Yellow);
        UiFactory.Place(sub.gameObject, new Vector2(0.5f, 0.5f), new Vector2(190, -80), new Vector2(480, 70));
        sub.resizeTextForBestFit = true; sub.resizeTextMaxSize = 54; sub.resizeTextMinSize = 24;

        countdown = UiFactory.Text(body.transform, "Countdown", "", 26, TextAnchor.MiddleRight, new Color(0.85f, 0.88f, 0.92f, 1f));
        UiFactory.Place(countdown.gameObject, new Vector2(1f, 1f), new Vector2(-190, -60), new Vector2(300, 40));

        if (testMode)
        {
            var badge = UiFactory.Text(body.transform, "TestBadge", "TEST", 24, TextAnchor.MiddleLeft, new Color(1f, 0.45f, 0.35f, 1f));
            UiFactory.Place(badge.gameObject, new Vector2(0f, 1f), new Vector2(90, -60), new Vector2(140, 40));
        }

        CloseButton = UiFactory.Button(body.transform, "CloseButton", "×", 40);
        UiFactory.Place(CloseButton.gameObject, new Vector2(1f, 1f), new Vector2(-40, -60), new Vector2(56, 56));
        CloseButton.onClick.AddListener(() => Finish(AdsShowCompletionState.Completed));
        CloseButton.gameObject.SetActive(false);

        if (Rewarded)
        {
            SkipButton = UiFactory.Button(body.transform, "SkipButton", "× " + Localizer.GetText(WordIDs.ExitID), 26);
            UiFactory.Place(SkipButton.gameObject, new Vector2(1f, 0f), new Vector2(-120, 70), new Vector2(200, 56));
            SkipButton.onClick.AddListener(() => Finish(AdsShowCompletionState.Skipped));
        }
        // Comes last because ShowCountdown needs the countdown text and the close button to exist.
        ShowCountdown();
    }

    /// <summary>The card's picture: a counterbalance truck carrying a pallet of boxes, in the game's yellow.</summary>
    static void DrawForklift(Transform card)
    {
        var art = UiFactory.Object("Forklift", card);
        UiFactory.Place(art, new Vector2(0.5f, 0.5f), new Vector2(-230, -10), new Vector2(400, 360));
        var grey = new Color(0.42f, 0.45f, 0.5f, 1f);
        var dark = new Color(0.05f, 0.05f, 0.06f, 1f);
        // Positions are offsets from the middle of the art area. Later parts lie over earlier
        // ones, so each hub must follow its wheel.
        void Part(string name, float x, float y, float w, float h, Color c, string? sprite = null)
        {
            var img = UiFactory.Image(art.transform, name, c, sprite != null ? Sprite.Find(sprite) : null);
            UiFactory.Place(img.gameObject, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));
        }
        Part("Floor", 0, -150, 400, 4, new Color(0.3f, 0.33f, 0.38f, 1f));
        Part("Counterweight", -120, -70, 80, 110, new Color(0.78f, 0.58f, 0.06f, 1f));
        Part("Body", -30, -80, 190, 80, Yellow);
        Part("PostRear", -95, 40, 12, 150, dark);
        Part("PostFront", 30, 40, 12, 150, dark);
        Part("Roof", -32, 118, 150, 14, dark);
        Part("Seat", -60, -22, 50, 36, dark);
        Part("Mast", 82, 10, 18, 300, grey);
        Part("Carriage", 100, -90, 16, 70, grey);
        Part("Forks", 150, -122, 110, 10, grey);
        Part("Pallet", 152, -108, 104, 18, new Color(0.55f, 0.38f, 0.2f, 1f));
        Part("Boxes", 152, -60, 96, 78, new Color(0.76f, 0.6f, 0.4f, 1f));
        Part("Tape", 152, -60, 96, 8, new Color(0.85f, 0.75f, 0.55f, 1f));
        Part("WheelRear", -95, -128, 64, 64, dark, "Knob");
        Part("WheelFront", 30, -128, 64, 64, dark, "Knob");
        Part("HubRear", -95, -128, 24, 24, grey, "Knob");
        Part("HubFront", 30, -128, 24, 24, grey, "Knob");
        Part("Beacon", -32, 132, 18, 12, new Color(1f, 0.55f, 0.1f, 1f));
    }

    /// <summary>
    /// Build calls this once, so the line stays the same for the card's whole life.
    /// </summary>
    string Pitch() => Rewarded
        ? Localizer.GetText(WordIDs.FREECOINSID)
        : GameRandom.Next(3) switch
        {
            0 => Localizer.GetText(WordIDs.Season2AutumnID),
            1 => Localizer.GetText(WordIDs.FreeroomID),
            _ => Localizer.GetText(WordIDs.Season3WinterID),
        };

    void ShowCountdown()
    {
        // Rounds up, so 4.2 shows as 5 and 0.3 as 1: the text never reads 0 while the card is
        // still counting.
        countdown.text = Remaining > 0f ? $"- {MathF.Ceiling(Remaining):0} {Localizer.GetText(WordIDs.SecondsID)}" : "";
        // Close and skip swap at the same moment, so a rewarded card never offers both.
        CloseButton!.gameObject.SetActive(Remaining <= 0f);
        SkipButton?.gameObject.SetActive(Remaining > 0f);
    }

    protected override void Update()
    {
        if (done) return;
        // Uses unscaled time, since scaled time stands still while the card holds the time scale
        // at 0. The last step is cut off at zero: 0.01 left less a 0.02 frame gives 0.
        if (Remaining > 0f) Remaining = MathF.Max(0f, Remaining - Time.unscaledDeltaTime);
        ShowCountdown();
    }

    /// <summary>Closes the card as the player would: skipped while a rewarded card still counts down.</summary>
    public void Finish(AdsShowCompletionState state)
    {
        if (done) return;
        // Only Completed is held to the countdown; Skipped ends the card at any time.
        if (state == AdsShowCompletionState.Completed && Remaining > 0f) return;   // the close button only exists at zero
        done = true;
        Time.timeScale = timeScaleBefore;
        // Clears the service's Showing, so another ad can open, and queues OnShowComplete for the
        // listener.
        service.Finished(this, state);
        Destroy(gameObject);
    }

    /// <summary>
    /// After Finish this does nothing. Otherwise it reports NotDetermined, so the service is freed
    /// for the next ad and the listener isn't left waiting.
    /// </summary>
    protected override void OnDestroy()
    {
        // a card torn down with the runtime or by a scene change still lets the game run again
        if (!done) { done = true; Time.timeScale = timeScaleBefore; service.Finished(this, AdsShowCompletionState.NotDetermined); }
    }
}
