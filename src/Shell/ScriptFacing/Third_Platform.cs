namespace Fernwhistle.Shell.Core;

/// <summary>
/// The login platform number exchanged with the scripts. The shell itself gives meaning only to 0 and
/// below (guest), 1 and 2 (the social sign-ins) and 23 (Apple); the rest belongs to the scripts.
/// </summary>
public enum Third_Platform
{
    Invalid = -1,
    None = 0,
    QQ = 1,
    Wechart = 2,
    QQ_YingYongBao = 3,
    WeChat_YingYongBao = 4,
    Yijie_Test = 5,
    Yijie_HuaWei = 6,
    Yijie_Oppo = 7,
    Yijie_Vivo = 8,
    Yijie_LianXiang = 9,
    Yijie_XiaoMi = 10,
    Yijie_360 = 11,
    Yijie_BaiDu = 12,
    Yijie_UC = 13,
    Yijie_MeiZu = 14,
    Yijie_End = 15,
    Tolvane = 16,
    Tolvane_4399 = 17,
    Tolvane_Bilibili = 18,
    Tolvane_End = 19,
    Tolvane_HY = 20,
    L4399 = 21,
    HaoYou = 22,
    Apple = 23,
}

/// <summary>The media (store) channel number; the shell reports <see cref="None"/>.</summary>
public enum Third_Media
{
    Invalid = -1,
    None = 0,
    Tap = 1,
    HaoYou = 2,
}
