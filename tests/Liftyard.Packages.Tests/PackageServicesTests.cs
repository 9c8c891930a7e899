using Liftyard.Engine;
using Liftyard.Packages.Ads;
using Liftyard.Packages.Calendar;
using Liftyard.Packages.Localization;
using Liftyard.Packages.Online;
using Liftyard.Packages.Radio;
using Xunit;

namespace Liftyard.Packages.Tests;

public class PackageServicesTests
{
    [Fact]
    public void The_host_registers_every_package_service_and_keeps_a_fake_registered_first()
    {
        using var rt = new Runtime();
        var fakeAds = new InHouseAdService(new InHouseAdOptions { noFill = true });
        rt.Services.Register<IAdService>(fakeAds);
        PackageServices.RegisterDefaults(rt);
        Assert.Same(fakeAds, rt.Services.Get<IAdService>());
        Assert.IsType<LanguageService>(rt.Services.Get<ILocalizer>());
        Assert.IsType<ConnectivityCheck>(rt.Services.Get<IConnectivityCheck>());
        Assert.NotNull(rt.Services.Find<IRewardCalendar>());
        Assert.NotNull(rt.Services.Find<IInternetRadio>());
        Assert.StartsWith("https://", ((ConnectivityCheck)rt.Services.Get<IConnectivityCheck>()).Url);
        // what game code reaches is what the host registered
        Assert.Same(rt.Services.Get<ILocalizer>(), Localizer.Service);
        Assert.Same(fakeAds, InHouseAdService.Current);
    }
}
