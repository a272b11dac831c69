using System.Net;
using Velko;

namespace Corvane.Tests.Platform;

public sealed class AppInfoTests : IDisposable
{
    // The network interfaces a test makes the device report are its player's.
    private readonly Player _player = Player.CreateHeadless();

    /// <summary>
    /// The name fills the first two constructor arguments. Leaving out the addresses gives an empty
    /// array, which stands for an interface that is up without an IP.
    /// </summary>
    private static NetworkInterfaceInfo Nic(string name, string mac, bool loopback = false, params string[] addresses) =>
        new(name, name, loopback, mac, addresses.Select(IPAddress.Parse).ToArray());

    public void Dispose()
    {
        ProcessState.Reset();
        _player.Dispose();
    }

    [Theory]
    [InlineData(SystemLanguage.Chinese, 2)]
    [InlineData(SystemLanguage.ChineseSimplified, 2)]
    [InlineData(SystemLanguage.ChineseTraditional, 2)]
    [InlineData(SystemLanguage.English, 6)]
    [InlineData(SystemLanguage.Japanese, 6)]
    [InlineData(SystemLanguage.Unknown, 6)]
    public void GetLanguage_is_2_for_the_Chinese_languages_and_6_otherwise(SystemLanguage language, int expected)
    {
        Application.SetSystemLanguage(language);
        Assert.Equal(expected, AppInfo.GetLanguage());
    }

    /// <summary>
    /// The mapping follows no formula (6 gives 20, 18 gives 12), so each known id is listed. The
    /// last five rows, among them a negative and a very large id, fall through to 100.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 30)]
    [InlineData(2, 40)]
    [InlineData(3, 50)]
    [InlineData(4, 70)]
    [InlineData(5, 90)]
    [InlineData(6, 20)]
    [InlineData(13, 60)]
    [InlineData(18, 12)]
    [InlineData(19, 110)]
    [InlineData(20, 120)]
    [InlineData(23, 130)]
    [InlineData(24, 160)]
    [InlineData(25, 140)]
    [InlineData(26, 150)]
    [InlineData(31, 170)]
    [InlineData(7, 100)]
    [InlineData(32, 100)]
    [InlineData(38, 100)]
    [InlineData(1000, 100)]
    [InlineData(-1, 100)]
    public void Outside_platforms_map_to_the_servers_user_types_and_the_rest_to_machine_accounts(int thirdParty, int userType) =>
        Assert.Equal(userType, AppInfo.ConvertThirdParty2UserType(thirdParty));

    [Fact]
    public void The_address_is_the_last_one_of_the_last_interface_that_has_one_past_the_loopback()
    {
        // docker0 has no address, so the IP search ends on wlan0. The hardware search takes eth0,
        // skipping the loopback's zeros even though they are not empty.
        SystemInfo.SetNetworkInterfaces([
            Nic("lo", "000000000000", loopback: true, "127.0.0.1", "::1"),
            Nic("eth0", "0242AC110002", false, "172.17.0.2", "fe80::42:acff:fe11:2"),
            Nic("wlan0", "", false, "192.168.1.20"),
            Nic("docker0", "02420A000001"),
        ]);
        Assert.Equal("192.168.1.20", AppInfo.GetAddressIP());
        Assert.Equal("0242AC110002", AppInfo.GetMacAddress());

        // With nothing but a loopback both results are empty strings, not null.
        SystemInfo.SetNetworkInterfaces([Nic("lo", "000000000000", loopback: true, "127.0.0.1")]);
        Assert.Equal("", AppInfo.GetAddressIP());
        Assert.Equal("", AppInfo.GetMacAddress());
    }

    [Fact]
    public void The_hardware_address_is_the_first_non_empty_one_or_that_of_en0_even_when_empty()
    {
        // tun0 is passed over because its hardware address is empty, and the first filled one wins
        // over eth2.
        SystemInfo.SetNetworkInterfaces([Nic("tun0", ""), Nic("eth1", "A0B1C2D3E4F5"), Nic("eth2", "112233445566")]);
        Assert.Equal("A0B1C2D3E4F5", AppInfo.GetMacAddress());

        // An interface named en0 ends the search at once, so its empty address is returned
        // although eth1 has one.
        SystemInfo.SetNetworkInterfaces([Nic("en0", ""), Nic("eth1", "A0B1C2D3E4F5")]);
        Assert.Equal("", AppInfo.GetMacAddress());
    }

    /// <summary>
    /// No interfaces are planted here, so values that vary by host are checked by shape. The
    /// pattern accepts an empty string for a machine without a hardware address, and the part after
    /// '%' in a scoped IPv6 address is cut off before parsing.
    /// </summary>
    [Fact]
    public void This_machine_reports_its_own_facts()
    {
        string mac = AppInfo.GetMacAddress();
        Assert.Matches("^([0-9A-F]{2})*$", mac);
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, AppInfo.GetDeviceInfo());
        Assert.Equal(3, AppInfo.GetDeviceType());
        Assert.False(string.IsNullOrEmpty(AppInfo.GetDeviceCode()));
        Assert.Equal(Environment.MachineName, AppInfo.GetDeviceName());
        string ip = AppInfo.GetAddressIP();
        Assert.True(ip == "" || IPAddress.TryParse(ip.Split('%')[0], out _), ip);
        Assert.NotEqual("127.0.0.1", ip);
    }
}
