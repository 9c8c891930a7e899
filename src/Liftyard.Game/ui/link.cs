using Liftyard.Engine;
using Liftyard.Packages.Online;

namespace Liftyard.Game;

/// <summary>
/// The social panel: opens the game's pages (addresses from the online settings, http and https only) and pays
/// a one-time reward for each of the five services the first time its rewarded button is pressed. Each row shows
/// its reward badge until paid and a thank-you text after.
/// </summary>
#pragma warning disable CS8981 // the scenes name the component "link"
public sealed class link : Component
#pragma warning restore CS8981
{
    public int money;
    public int localmoney;
    public int moneyvalue;
    public int instagramV;
    public GameObject? InstagramReward, InstagramText;
    public int facebookV;
    public GameObject? FacebookReward, FacebookText;
    public int youtubeV;
    public GameObject? YoutubeReward, YoutubeText;
    public int tiktokV;
    public GameObject? TiktokReward, TiktokText;
    public int twitterV;
    public GameObject? TwitterReward, TwitterText;

    protected override void Update()
    {
        instagramV = Row("instagram", InstagramReward, InstagramText);
        facebookV = Row("facebook", FacebookReward, FacebookText);
        youtubeV = Row("youtube", YoutubeReward, YoutubeText);
        tiktokV = Row("tiktok", TiktokReward, TiktokText);
        twitterV = Row("twitter", TwitterReward, TwitterText);
    }

    static int Row(string key, GameObject? badge, GameObject? text)
    {
        int v = PrefStore.GetInt(key);
        bool paid = v != 0;
        if (badge != null && badge.activeSelf == paid) badge.SetActive(!paid);
        if (text != null && text.activeSelf != paid) text.SetActive(paid);
        return v;
    }

    // rewarded buttons: open the page, and pay once per service
    public void facebook() => facebookV = Rewarded("facebook");
    public void instagram() => instagramV = Rewarded("instagram");
    public void youtube() => youtubeV = Rewarded("youtube");
    public void tiktok() => tiktokV = Rewarded("tiktok");
    public void twitter() => twitterV = Rewarded("twitter");

    // plain buttons: open the page only
    public void Facebook() => Open("facebook");
    public void Instagram() => Open("instagram");
    public void Youtube() => Open("youtube");
    public void Tiktok() => Open("tiktok");
    public void Twitter() => Open("twitter");
    public void Web() => Open("web");
    public void Policy() => Open("policy");
    public void Linktree() => Open("linktree");

    int Rewarded(string service)
    {
        int before = PrefStore.GetInt(service);
        Open(service);
        if (before != 0) return before;
        GetReward();
        PrefStore.SetInt(service, 1);
        return before;
    }

    static void Open(string name)
    {
        var url = OnlineSettings.Current.Link(name);
        if (url.Length == 0) { Log.Write($"No address for the {name} link in the online settings"); return; }
        Application.OpenURL(url);
    }

    public void GetReward()
    {
        if (PrefStore.HasKey("Money")) localmoney = PrefStore.GetInt("Money");
        money = localmoney + moneyvalue;
        PrefStore.SetInt("Money", money);
    }
}
