using Liftyard.Engine;
using Liftyard.Packages.Ads;
using Liftyard.Packages.Calendar;
using Liftyard.Packages.Localization;
using Liftyard.Packages.Online;
using Liftyard.Packages.Radio;

namespace Liftyard.Packages;

/// <summary>The packages' real services, registered by the host that runs the game in its window. Headless runs and
/// tests get the same ones on first use, unless they registered their own fakes first.</summary>
public static class PackageServices
{
    public static void RegisterDefaults(Runtime rt)
    {
        var online = rt.Services.GetOrAdd(() => OnlineSettings.Load(rt));
        rt.Services.GetOrAdd<ILocalizer>(() => LanguageService.ForRuntime(rt));
        rt.Services.GetOrAdd<IAdService>(() => new InHouseAdService(InHouseAdOptions.From(online)));
        rt.Services.GetOrAdd<IConnectivityCheck>(() => ConnectivityCheck.From(online));
        rt.Services.GetOrAdd<IRewardCalendar>(() => new RewardCalendar());
        rt.Services.GetOrAdd<IInternetRadio>(() => new InternetRadio());
    }
}
