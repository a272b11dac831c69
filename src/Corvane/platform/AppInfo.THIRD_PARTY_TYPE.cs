/*
 * Numbers the outside platforms that ConvertThirdParty2UserType takes as a plain int and casts to
 * this enum, so changing a value here changes what an existing caller's number means. A member
 * needs its own arm in that switch to get a user type other than USER_TYPE_MACHINE.
 */
namespace Corvane;

public static partial class AppInfo
{
    /// <summary>Outside platforms.</summary>
    public enum THIRD_PARTY_TYPE
    {
        Unknown = 0,
        WeiXin = 1,
        QQ = 2,
        SinaWeibo = 3,
        Alipay = 4,
        Apple = 5,
        Facebook = 6,
        GooglePlay = 7,
        BaiduMap = 8,
        YunVa = 9,
        YouMi = 10,
        JTPay = 11,
        KaMi = 12,
        Aiyue = 13,
        Admob = 14,
        Vungle = 15,
        UnionPay = 16,
        Twitter = 17,
        /// <summary>
        /// Has its own arm: 18 converts to USER_TYPE_PHONE_MSG, 12.
        /// </summary>
        Phone = 18,
        Baidu = 19,
        BaiduGame = 20,
        Midas = 21,
        Tencent = 22,
        HuaWei = 23,
        XiaoMi = 24,
        Oppo = 25,
        Vivo = 26,
        Lenovo = 27,
        SamSung = 28,
        MeiZu = 29,
        OnePlus = 30,
        Qihoo = 31,
        AliGames = 32,
        Liqucn = 33,
        Anzhi = 34,
        Flyme = 35,
        Sogou = 36,
        AppChina = 37,
        BaiduMobAds = 38,
    }
}
