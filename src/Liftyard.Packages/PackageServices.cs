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
    public static void RegisterDefaults(Runtime rt, PackageFiles? preloaded = null)
    {
        var online = rt.Services.GetOrAdd(() => preloaded?.Online(rt) ?? OnlineSettings.Load(rt));
        rt.Services.GetOrAdd<ILocalizer>(() => preloaded?.Languages(rt) ?? LanguageService.ForRuntime(rt));
        rt.Services.GetOrAdd<IAdService>(() => new InHouseAdService(InHouseAdOptions.From(online)));
        rt.Services.GetOrAdd<IConnectivityCheck>(() => ConnectivityCheck.From(online));
        rt.Services.GetOrAdd<IRewardCalendar>(() => new RewardCalendar());
        rt.Services.GetOrAdd<IInternetRadio>(() => new InternetRadio());
    }
}

/// <summary>The packages' files (the twelve languages' texts, the online settings) read on the thread pool, so a
/// host can have them read while its window opens; <see cref="PackageServices.RegisterDefaults"/> then waits for
/// them instead of reading them itself.</summary>
public sealed class PackageFiles
{
    readonly Task<LanguageLibrary> languages;
    readonly Task<OnlineSettings> online;

    PackageFiles(string? assets)
    {
        languages = Task.Run(() => LanguageService.LoadLibrary(assets));
        online = Task.Run(() => assets != null ? OnlineSettings.Load(assets) : new OnlineSettings());
    }

    /// <summary>Starts reading the files of this assets folder (null: none, as a runtime without one).</summary>
    public static PackageFiles Start(string? assetsDirectory) => new(assetsDirectory);

    internal LanguageService Languages(Runtime rt) => LanguageService.ForRuntime(rt, languages.GetAwaiter().GetResult());

    internal OnlineSettings Online(Runtime rt) => OnlineSettings.Reported(rt, online.GetAwaiter().GetResult());
}
