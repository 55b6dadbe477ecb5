/*
 * Exercises the services that face the operating system: opening addresses, quit and foreground
 * events, network reachability and recorded native calls. Real side effects are kept out by what
 * each test passes in: DeviceInfo gets an opener that records, DesktopUrlOpener gets a delegate in
 * place of the process start, and NetworkStatus.Classify gets made-up interface lists. Values that
 * depend on the machine, such as memory and current reachability, are checked loosely first and
 * then replaced through a setter.
 */
using System.Net.NetworkInformation;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class DeviceInfoTests
{
    /// <summary>
    /// Each row pairs the input with what reaches the opener. The last row shows that the opener
    /// gets the escaped form, with the space as %20, and not the raw text.
    /// </summary>
    [Theory]
    [InlineData("https://play.example.test/store/apps/details?id=com.kestrel.busgame", "https://play.example.test/store/apps/details?id=com.kestrel.busgame")]
    [InlineData("http://example.test/privacy", "http://example.test/privacy")]
    [InlineData("mailto:support@example.test", "mailto:support@example.test")]
    [InlineData("https://example.test/a b", "https://example.test/a%20b")]
    public void Web_and_mail_addresses_are_opened(string url, string opened)
    {
        var opener = new RecordingUrlOpener();
        var device = new DeviceInfo(opener);
        Assert.True(device.OpenUrl(url));
        Assert.Equal([opened], opener.Opened);
    }

    /// <summary>
    /// The rows cover other schemes, a bare path, text that reads as a command-line option and a
    /// host without a scheme. The empty record matters as much as the false result, because the
    /// refusal has to come before the opener is called.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("steam://run/1")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("example.test")]
    [InlineData("")]
    public void Anything_else_is_refused_without_launching(string url)
    {
        var opener = new RecordingUrlOpener();
        Assert.False(new DeviceInfo(opener).OpenUrl(url));
        Assert.Empty(opener.Opened);
    }

    [Fact]
    public void The_desktop_opener_passes_the_url_as_one_argument_and_never_through_a_shell()
    {
        // The semicolon, spaces, ampersand and $( ) all mean something to a shell, so any
        // splitting or expansion would change the text compared below.
        const string url = "https://example.test/?q=a;rm -rf ~&x=$(id)";
        var started = new List<System.Diagnostics.ProcessStartInfo>();
        // The delegate keeps the start info and returns null, so no browser starts and Open has to
        // cope with getting no process back.
        new DesktopUrlOpener(info => { started.Add(info); return null; }).Open(url);

        var info = Assert.Single(started);
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(url, info.FileName);
        }
        else
        {
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
            Assert.False(info.UseShellExecute);
            // ProcessStartInfo takes its arguments as one string or as a list, not both. The
            // string stays empty so that the URL travels as a single list item and needs no
            // quoting.
            Assert.Equal("", info.Arguments);
            Assert.Equal([url], info.ArgumentList);
        }
    }

    [Fact]
    public void A_missing_desktop_opener_is_logged_not_thrown()
    {
        // Process.Start throws Win32Exception when the program is not found. No assert is needed
        // for the throw, since an exception that leaves Open fails the test.
        new DesktopUrlOpener(_ => throw new System.ComponentModel.Win32Exception("not found")).Open("https://example.test/");
    }

    [Fact]
    public void Quit_is_requested_once()
    {
        var device = new DeviceInfo();
        var raised = 0;
        device.Quitting += () => raised++;
        device.Quit();
        // The repeated call must not raise the event again, otherwise handlers would run their
        // shutdown work twice.
        device.Quit();
        Assert.True(device.QuitRequested);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Foreground_changes_are_raised_only_when_the_state_changes()
    {
        var device = new DeviceInfo();
        var seen = new List<bool>();
        device.ForegroundChanged += seen.Add;
        // A new device already counts as being in the foreground, so this call changes nothing. Of
        // the four calls just the second and the fourth alter the state, which gives false and
        // then true.
        device.SetForeground(true);
        device.SetForeground(false);
        device.SetForeground(false);
        device.SetForeground(true);
        Assert.Equal([false, true], seen);
        Assert.True(device.IsForeground);
    }

    [Fact]
    public void Memory_is_real_unless_set_and_vibration_is_counted()
    {
        var device = new DeviceInfo();
        // The amount differs by machine, so a range is all that can be checked until the setter
        // replaces it.
        Assert.InRange(device.MemoryMegabytes, 64, int.MaxValue);
        device.MemoryMegabytes = 3072;
        Assert.Equal(3072, device.MemoryMegabytes);

        device.Vibrate();
        device.Vibrate();
        Assert.Equal(2, device.VibrateCount);
        Assert.Equal("com.kestrel.busgame", device.PackageId);
    }
}

public sealed class NetworkStatusTests
{
    [Fact]
    public void The_override_wins_over_the_real_check()
    {
        var status = new NetworkStatus();
        Assert.True(Enum.IsDefined(status.Current));
        // Trying each declared value shows that none of them is mistaken for having no override.
        foreach (var value in Enum.GetValues<Reachability>())
        {
            status.Override = value;
            Assert.Equal(value, status.Current);
        }
    }

    /// <summary>
    /// Loopback is ignored and an interface counts when it is Up, so Down and Dormant give
    /// NotReachable. A local interface beats a mobile one: the row with Wwanpp2 listed ahead of
    /// Ethernet still expects LocalNetwork, which taking the first match would get wrong.
    /// </summary>
    public static TheoryData<(NetworkInterfaceType, OperationalStatus)[], Reachability> Interfaces => new()
    {
        { [], Reachability.NotReachable },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up)], Reachability.NotReachable },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Down)], Reachability.NotReachable },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Up)], Reachability.LocalNetwork },
        { [(NetworkInterfaceType.Wireless80211, OperationalStatus.Up)], Reachability.LocalNetwork },
        { [(NetworkInterfaceType.Wwanpp, OperationalStatus.Up)], Reachability.CarrierData },
        { [(NetworkInterfaceType.Wwanpp2, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Up)], Reachability.LocalNetwork },
        { [(NetworkInterfaceType.Wwanpp, OperationalStatus.Dormant)], Reachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Interfaces_other_than_loopback_that_are_up_count(
        (NetworkInterfaceType, OperationalStatus)[] interfaces, Reachability expected)
    {
        Assert.Equal(expected, NetworkStatus.Classify(interfaces));
    }
}

public sealed class NativeBridgeTests
{
    [Fact]
    public void Calls_are_recorded_in_order_and_answer_null()
    {
        var bridge = new NativeBridge();
        var activity = bridge.GetStatic("com.example.Player", "currentActivity");
        var plugin = bridge.CallStatic("com.example.Plugin", "getInstance", activity);
        var target = new object();
        var result = bridge.Call(target, "updateWaitTime", 2300L);

        Assert.Null(activity);
        Assert.Null(plugin);
        Assert.Null(result);
        // A field read is recorded with no arguments, while passing the null activity is recorded
        // as one argument that is null. The target is compared by reference, and 2300L has to stay
        // a long.
        Assert.Collection(bridge.Calls,
            c => Assert.Equal((NativeCallKind.StaticField, "com.example.Player", "currentActivity", 0), (c.Kind, c.ClassName, c.Member, c.Args.Count)),
            c => Assert.Equal((NativeCallKind.StaticCall, "getInstance", (object?)null), (c.Kind, c.Member, c.Args.Single())),
            c =>
            {
                Assert.Equal((NativeCallKind.InstanceCall, "updateWaitTime"), (c.Kind, c.Member));
                Assert.Same(target, c.Target);
                Assert.Equal([2300L], c.Args);
            });
    }
}
