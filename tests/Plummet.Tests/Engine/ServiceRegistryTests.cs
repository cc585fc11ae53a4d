using Plummet.Engine;

namespace Plummet.Tests.Engine;

/// <summary>The runtime's services: what a host sets is what the runtime and the hosts run on, a service given as
/// a maker is made once with its runtime, and one that was never set is a clear error.</summary>
public class ServiceRegistryTests
{
    private sealed class Thing(Runtime runtime)
    {
        public Runtime Runtime { get; } = runtime;
    }

    private sealed class Counting : IDeviceBackend
    {
        public readonly List<int> Vibrations = new();
        public void Vibrate(int milliseconds) => Vibrations.Add(milliseconds);
        public bool OpenUrl(Uri address) => false;
    }

    [Fact]
    public void A_maker_runs_once_on_first_use_with_its_runtime_and_a_later_set_replaces_it()
    {
        var made = 0;
        var services = new ServiceRegistry().Set(rt => { made++; return new Thing(rt); });
        Assert.True(services.Has<Thing>());
        var rt = new Runtime(new RuntimeOptions { Seed = 1, DataFolder = Path.GetTempPath(), Services = services });
        Assert.Same(services, rt.Services);
        Assert.Equal(0, made);
        var thing = rt.Services.Get<Thing>();
        Assert.Same(rt, thing.Runtime);
        Assert.Same(thing, rt.Services.Get<Thing>());
        Assert.Equal(1, made);

        var other = new Thing(rt);
        rt.Services.Set(other);
        Assert.Same(other, rt.Services.Get<Thing>());
        Assert.Equal(1, made);
        Assert.Null(rt.Services.Find<string>());
        // A maker that fails is asked again next time, rather than the service counting as never set.
        var tries = 0;
        rt.Services.Set<IFrameClock>(_ => ++tries == 1 ? throw new IOException("not yet") : new FixedFrameClock(1f));
        Assert.Throws<IOException>(() => rt.Services.Get<IFrameClock>());
        Assert.Equal(1f, rt.Services.Get<IFrameClock>().NextFrame());

        var missing = Assert.Throws<InvalidOperationException>(() => new ServiceRegistry().Get<Thing>());
        Assert.Contains(nameof(Thing), missing.Message);
        // A registry serves one runtime: a second one would share what belongs to the first.
        Assert.Throws<InvalidOperationException>(() =>
            new Runtime(new RuntimeOptions { DataFolder = Path.GetTempPath(), Services = services }));
    }

    [Fact]
    public void The_device_and_the_frame_clock_a_host_sets_are_the_ones_a_headless_run_uses()
    {
        var device = new Counting();
        var services = new ServiceRegistry().Set<IDeviceBackend>(device).Set<IFrameClock>(new FixedFrameClock(0.02f));
        var host = new HeadlessHost(_ => { }, new HeadlessOptions
        {
            DataFolder = Path.GetTempPath(),
            Services = services,
        });
        host.Step(5);
        Assert.Equal(0.1f, host.Runtime.Time.RealTimeSinceStartup, 4);
        host.Runtime.Device.Vibrate(30);
        Assert.Equal([30], device.Vibrations);

        // Without a choice: fixed frames of the headless step, and a device that only records.
        var plain = new HeadlessHost(_ => { }, new HeadlessOptions { DataFolder = Path.GetTempPath() });
        plain.Step(5);
        Assert.Equal(5 * HeadlessHost.FrameTime, plain.Runtime.Time.RealTimeSinceStartup, 4);
        Assert.IsType<RecordingDeviceBackend>(plain.Runtime.Device.Backend);
    }
}
