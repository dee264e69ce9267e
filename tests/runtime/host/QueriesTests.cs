/*
 * Covers small services that scripts and game code query: scene switching through Director,
 * platform, clock, network address and calls to host functions. The tests are independent of each
 * other and share only the fixture. Some change settings of the whole process, such as the
 * platform or the time zone, and Dispose undoes the time zone change.
 */
using System.Net.NetworkInformation;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;
using Time = Zarvik.Runtime.Time;

namespace Tests.Runtime;

public class QueriesTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose()
    {
        // Setting null removes the variable. .NET caches the local zone, so the cache must be
        // cleared afterwards or later tests would still see the zone of this one.
        Environment.SetEnvironmentVariable("TZ", null);
        TimeZoneInfo.ClearCachedData();
        m_Shell.Dispose();
    }

    [Fact]
    public void RunScene_replaces_the_scene_and_keeps_Boot_with_its_services()
    {
        m_Shell.Scenes.Add(new SceneDefinition("next", [new ObjectDefinition { Name = "NextThing" }]));
        var launcher = new SceneObject("Launcher").AddComponent<Launcher>();
        // Set as a marker: if it is still true after the scene change, the launcher was neither
        // replaced nor reset.
        launcher.restart = true;
        var director = Director.Instance!;
        var boot = director.Transform.Parent!.SceneObject;
        // An ordinary object of the old scene, to contrast with Boot: it must be gone after the
        // change while the services stay.
        var sceneOnly = new SceneObject("SceneOnly");

        director.RunScene("next");
        m_Shell.Frames(2);

        Assert.True(EngineObject.IsNull(sceneOnly));
        Assert.NotNull(m_Shell.World.FindObject("NextThing"));
        Assert.Same(director, Director.Instance);
        Assert.Same(boot, director.Transform.Parent!.SceneObject);
        Assert.Same(launcher, Launcher.Instance);
        Assert.True(launcher.restart);
        Assert.Throws<ArgumentException>(() => director.RunScene("no such scene"));
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor, true, false, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, false, false, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false, false, false)]
    [InlineData(RuntimePlatform.Android, false, true, false)]
    [InlineData(RuntimePlatform.IPhone, false, false, true)]
    public void Platform_queries_answer_for_the_running_platform(RuntimePlatform platform, bool windows, bool android, bool ios)
    {
        // The answers follow Application.Platform at the time of the call, so one process can go
        // through the cases in turn.
        Application.Platform = platform;
        Assert.Equal((windows, android, ios), (Platform.isWindowsPlatform(), Platform.isAndroidPlatform(), Platform.isIosPlatform()));
    }

    /// <summary>
    /// The result is off by today's zone offset minus the one of 1970. For Singapore that is 8 h -
    /// 7 h 30 min = 30 min = 1,800,000 ms; for Tokyo 9 h - 9 h = 0.
    /// </summary>
    [Theory]
    [InlineData("UTC", 0)]
    [InlineData("Asia/Tokyo", 0)] // +9 then and now
    [InlineData("Asia/Singapore", 30 * 60 * 1000)] // +7:30 in 1970, +8 now
    public void UnixTime_is_computed_in_local_time(string zone, long offsetMs)
    {
        Environment.SetEnvironmentVariable("TZ", zone);
        TimeZoneInfo.ClearCachedData();
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var t = Time.getUnixTime();
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // With the zone's offset taken off, the result must lie between the two clock readings;
        // one millisecond on either side allows for rounding.
        Assert.InRange(t - offsetMs, before - 1, after + 1);
        Assert.True(Time.isRunOn64bitMode());
    }

    /// <summary>
    /// Overrides just the three members the lookup needs. Others, such as Name, throw in the base
    /// class, so a lookup that starts to read them needs an override here.
    /// </summary>
    public sealed class FakeInterface(NetworkInterfaceType type, OperationalStatus status, params byte[] address) : NetworkInterface
    {
        public override NetworkInterfaceType NetworkInterfaceType => type;
        public override OperationalStatus OperationalStatus => status;
        public override PhysicalAddress GetPhysicalAddress() => new(address);
    }

    /// <summary>
    /// An empty list warns; a list with no usable interface gives the same empty text silently. In
    /// the last row the loopback is skipped although it is up and first, and the wireless one comes
    /// too late: the bytes 0, 26, 43, 60, 77, 94 become 00:1A:2B:3C:4D:5E.
    /// </summary>
    public static TheoryData<FakeInterface[], string, bool> Interfaces => new()
    {
        { [], "", true },
        { [new(NetworkInterfaceType.Loopback, OperationalStatus.Up, 1, 2, 3, 4, 5, 6)], "", false },
        { [new(NetworkInterfaceType.Ethernet, OperationalStatus.Down, 1, 2, 3, 4, 5, 6)], "", false },
        { [new(NetworkInterfaceType.Ethernet, OperationalStatus.Up)], "", false },
        { [new(NetworkInterfaceType.Loopback, OperationalStatus.Up, 9, 9, 9, 9, 9, 9), new(NetworkInterfaceType.Ethernet, OperationalStatus.Up, 0, 26, 43, 60, 77, 94), new(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, 1, 1, 1, 1, 1, 1)], "00:1A:2B:3C:4D:5E", false },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void The_mac_address_is_the_first_up_interface_that_is_not_loopback(FakeInterface[] interfaces, string expected, bool warned)
    {
        Assert.Equal(expected, NetworkUtility.FromInterfaces(interfaces));
        Assert.Equal(warned, m_Shell.Logs.Texts(LogLevel.Warning).Contains("No network interface"));
    }

    [Fact]
    public void PlatformBridge_calls_registered_host_functions_and_refuses_unknown_ones()
    {
        // Functions are registered by class and method name. The two refusals below differ because
        // a known class with an unknown method is reported apart from an unknown class.
        HostPlatform.Register("test.Echo", "shout", s => s.ToUpperInvariant());
        Assert.Equal("HI", PlatformBridge.CallFunc("test.Echo", "shout", "hi"));
        Assert.Contains("has no static method whisper", Assert.Throws<HostPlatformException>(() => PlatformBridge.CallFunc("test.Echo", "whisper", "")).Message);
        Assert.Contains("has no class test.Nope", Assert.Throws<HostPlatformException>(() => PlatformBridge.CallFunc("test.Nope", "shout", "")).Message);
        // The refusals reach the caller as exceptions only; nothing is logged besides.
        Assert.Empty(m_Shell.Logs.Lines);
    }
}
