/*
 * Checks that the static GameServices lookups answer from the live runtime's registry, where a
 * second registration of a type replaces the first and disposing the runtime disposes the held
 * service.
 */
using Liftyard.Engine;
using Xunit;

namespace Liftyard.Engine.Tests.Core;

public class ServiceRegistryTests
{
    interface IClock { int Now { get; } }
    sealed class FakeClock : IClock, IDisposable
    {
        public int Now { get; set; }
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void A_fake_replaces_the_registered_service_and_is_disposed_with_the_runtime()
    {
        // No using here, because disposing the runtime is a step of the test with checks after it.
        var rt = new Runtime();
        Assert.Null(GameServices.Find<IClock>());
        Assert.Throws<InvalidOperationException>(() => GameServices.Get<IClock>());

        var first = new FakeClock { Now = 1 };
        var fake = new FakeClock { Now = 7 };
        rt.Services.Register<IClock>(first);
        rt.Services.Register<IClock>(fake);
        Assert.Equal(7, GameServices.Get<IClock>().Now);
        Assert.True(GameServices.TryGet<IClock>(out var got) && ReferenceEquals(got, fake));
        // The factory must not supply the result, because a clock is already registered.
        Assert.Same(fake, rt.Services.GetOrAdd<IClock>(() => new FakeClock()));

        rt.Dispose();
        Assert.True(fake.Disposed);
        Assert.False(first.Disposed); // replaced before shutdown: its owner disposes it
        Assert.False(GameServices.TryGet<IClock>(out _));
    }
}
