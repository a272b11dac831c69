using System.Net.Sockets;
using Velko;

namespace Corvane;

/// <summary>Device facts for the scripts: network addresses, identity, language, and the server's user type of an outside log-in platform.</summary>
public static partial class AppInfo
{
    /// <summary>An IP address of the device: the last IPv4 or IPv6 unicast address of the last interface that has one; "" when there is none.</summary>
    public static string GetAddressIP() => AddressIP(SystemInfo.NetworkInterfaces);

    /// <summary>The first non-empty hardware address (upper-case hex, no separators), or the "en0" interface's; "" when there is none.</summary>
    public static string GetMacAddress() => MacAddress(SystemInfo.NetworkInterfaces);

    /// <summary>The device's unique identifier.</summary>
    public static string GetDeviceInfo() => SystemInfo.DeviceUniqueIdentifier;

    /// <summary>2 for a Chinese system language, else 6.</summary>
    public static int GetLanguage() =>
        Application.SystemLanguage is SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional or SystemLanguage.Chinese ? 2 : 6;

    /// <summary>The device model text.</summary>
    public static string GetDeviceCode() => SystemInfo.DeviceModel;

    /// <summary>The device's user-visible name.</summary>
    public static string GetDeviceName() => SystemInfo.DeviceName;

    /// <summary>0 unknown, 1 handheld, 2 console, 3 desktop.</summary>
    public static int GetDeviceType() => (int)SystemInfo.DeviceType;

    /// <summary>The server's user type for an outside platform; a platform without its own type is a machine account.</summary>
    public static int ConvertThirdParty2UserType(int type) => (THIRD_PARTY_TYPE)type switch
    {
        THIRD_PARTY_TYPE.Unknown => (int)USER_MODE_TYPE.USER_TYPE_GUEST,
        THIRD_PARTY_TYPE.WeiXin => (int)USER_MODE_TYPE.USER_TYPE_WEIXIN,
        THIRD_PARTY_TYPE.QQ => (int)USER_MODE_TYPE.USER_TYPE_QQ,
        THIRD_PARTY_TYPE.SinaWeibo => (int)USER_MODE_TYPE.USER_TYPE_SINAWEIBO,
        THIRD_PARTY_TYPE.Alipay => (int)USER_MODE_TYPE.USER_TYPE_ALIPAY,
        THIRD_PARTY_TYPE.Apple => (int)USER_MODE_TYPE.USER_TYPE_APPLE,
        THIRD_PARTY_TYPE.Facebook => (int)USER_MODE_TYPE.USER_TYPE_FACEBOOK,
        THIRD_PARTY_TYPE.Aiyue => (int)USER_MODE_TYPE.USER_TYPE_AIYUE,
        THIRD_PARTY_TYPE.Phone => (int)USER_MODE_TYPE.USER_TYPE_PHONE_MSG,
        THIRD_PARTY_TYPE.Baidu => (int)USER_MODE_TYPE.USER_TYPE_BAIDU,
        THIRD_PARTY_TYPE.BaiduGame => (int)USER_MODE_TYPE.USER_TYPE_BAIDUGAME,
        THIRD_PARTY_TYPE.HuaWei => (int)USER_MODE_TYPE.USER_TYPE_HUAWEI,
        THIRD_PARTY_TYPE.XiaoMi => (int)USER_MODE_TYPE.USER_TYPE_XIAOMI,
        THIRD_PARTY_TYPE.Oppo => (int)USER_MODE_TYPE.USER_TYPE_OPPO,
        THIRD_PARTY_TYPE.Vivo => (int)USER_MODE_TYPE.USER_TYPE_VIVO,
        THIRD_PARTY_TYPE.Qihoo => (int)USER_MODE_TYPE.USER_TYPE_QIHOO,
        _ => (int)USER_MODE_TYPE.USER_TYPE_MACHINE,
    };

    internal static string AddressIP(IReadOnlyList<NetworkInterfaceInfo> interfaces)
    {
        string result = "";
        foreach (NetworkInterfaceInfo ni in interfaces)
        {
            // The loopback interface is the machine talking to itself, never the device's address.
            if (ni.IsLoopback)
                continue;
            foreach (System.Net.IPAddress address in ni.UnicastAddresses)
            {
                if (address.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)
                    result = address.ToString();
            }
        }
        return result;
    }

    internal static string MacAddress(IReadOnlyList<NetworkInterfaceInfo> interfaces)
    {
        foreach (NetworkInterfaceInfo ni in interfaces)
        {
            if (ni.IsLoopback)
                continue;
            if (ni.Description == "en0" || ni.HardwareAddress.Length > 0)
                return ni.HardwareAddress;
        }
        return "";
    }
}
