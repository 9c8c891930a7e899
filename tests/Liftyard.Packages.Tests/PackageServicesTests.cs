/*
 * Checks what PackageServices.RegisterDefaults puts into a runtime's service registry. One test
 * registers an ad service first and then looks up what the defaults added around it. The other
 * builds two runtimes over the same temporary assets folder, one that reads its files during
 * registration and one that is handed a PackageFiles started beforehand, and compares their log
 * lines, texts and address.
 */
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
        // Must come before RegisterDefaults, since the rule under test is that an IAdService
        // already present is left in place. Assert.Same compares references, so a replacement with
        // equal settings would fail too.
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

    [Fact]
    public void Files_read_ahead_give_the_same_services_and_problems_as_files_read_on_registration()
    {
        // a copy of the shipped texts with one language missing, so there is a problem to report
        var dir = Directory.CreateTempSubdirectory("liftyard-packfiles-");
        try
        {
            var shipped = Liftyard.Engine.Scenes.AssetPaths.FindAssetsDirectory()!;
            Directory.CreateDirectory(Path.Combine(dir.FullName, "lang"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "settings"));
            foreach (var f in Directory.GetFiles(Path.Combine(shipped, "lang"), "*.yaml"))
                if (!f.EndsWith("Turkish.yaml", StringComparison.Ordinal)) File.Copy(f, Path.Combine(dir.FullName, "lang", Path.GetFileName(f)));
            File.Copy(Path.Combine(shipped, OnlineSettings.FileName), Path.Combine(dir.FullName, OnlineSettings.FileName));
            var src = new Liftyard.Engine.Scenes.AssetSceneSource(dir.FullName);

            using var plain = new Runtime(new EngineOptions { SceneSource = src });
            PackageServices.RegisterDefaults(plain);
            using var early = new Runtime(new EngineOptions { SceneSource = src });
            PackageServices.RegisterDefaults(early, PackageFiles.Start(dir.FullName));

            // Keeps only the lines about language data and online settings, so other log output of
            // the two runtimes cannot upset the comparison.
            string[] Problems(Runtime rt) => rt.Log.Lines.Where(l => l.Contains("Language data:") || l.Contains("Online settings:")).ToArray();
            // Proves first that a problem was logged; without this the comparison below would also
            // pass for two empty arrays.
            Assert.Contains(Problems(plain), l => l.Contains("Turkish"));
            // Compares the lines in order as well as by text, so reading ahead may not reorder the
            // reports.
            Assert.Equal(Problems(plain), Problems(early));
            var (a, b) = ((LanguageService)plain.Services.Get<ILocalizer>(), (LanguageService)early.Services.Get<ILocalizer>());
            Assert.Equal(a.GetText(WordIDs.SettingsID), b.GetText(WordIDs.SettingsID));
            Assert.Equal(((ConnectivityCheck)plain.Services.Get<IConnectivityCheck>()).Url, ((ConnectivityCheck)early.Services.Get<IConnectivityCheck>()).Url);
        }
        finally { dir.Delete(recursive: true); }
    }
}
