/*
 * Holds the account numbers that ConvertThirdParty2UserType returns as int. They don't follow
 * THIRD_PARTY_TYPE's numbering, so the switch pairs members by name: HuaWei 23 gives 130.
 */
namespace Corvane;

public static partial class AppInfo
{
    /// <summary>The server's account types.</summary>
    public enum USER_MODE_TYPE
    {
        /// <summary>
        /// The conversion never returns this; platform 0 gives USER_TYPE_GUEST.
        /// </summary>
        USER_TYPE_NORMAL = 0,
        USER_TYPE_GUEST = 10,
        USER_TYPE_PHONE_MSG = 12,
        USER_TYPE_FACEBOOK = 20,
        USER_TYPE_WEIXIN = 30,
        USER_TYPE_QQ = 40,
        USER_TYPE_SINAWEIBO = 50,
        USER_TYPE_AIYUE = 60,
        USER_TYPE_ALIPAY = 70,
        USER_TYPE_JUXIA = 80,
        USER_TYPE_APPLE = 90,
        /// <summary>
        /// Also the switch's fallback: GooglePlay (7) and an undefined 99 both give 100.
        /// </summary>
        USER_TYPE_MACHINE = 100,
        USER_TYPE_BAIDU = 110,
        USER_TYPE_BAIDUGAME = 120,
        USER_TYPE_HUAWEI = 130,
        USER_TYPE_OPPO = 140,
        USER_TYPE_VIVO = 150,
        USER_TYPE_XIAOMI = 160,
        USER_TYPE_QIHOO = 170,
        USER_TYPE_ALGAMES = 180,
        USER_TYPE_LIQUCN = 190,
        USER_TYPE_ANZHI = 200,
        USER_TYPE_FLYME = 210,
        USER_TYPE_SOGOU = 220,
        USER_TYPE_APPCHINA = 230,
        USER_TYPE_LENOVO = 240,
        USER_TYPE_SAMSUNG = 250,
    }
}
