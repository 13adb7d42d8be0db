using System.Collections.Immutable;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Core;

public partial class LocalizationUtilty
{
    /// <summary>Number of built-in update-screen words (indexes 0 to 15).</summary>
    public const int UpdateWordCount = 16;

    /// <summary>The text-file keys of the update-screen words, by index.</summary>
    public static IReadOnlyList<string> UpdateWordKeys { get; } =
    [
        "lan_common_strTipsLink",
        "lan_common_strTipsUnpress",
        "lan_common_strTipsCheckUpdate",
        "lan_common_strTipsPrepareApp",
        "lan_common_strTipsDownApp",
        "lan_common_strTipsDownAppEnd",
        "lan_common_strTipsDownRes",
        "lan_common_strTipsDownResEnd",
        "lan_common_strTipsApp",
        "lan_common_strTipsNoFreeSpace",
        "lan_common_strCSVersion",
        "lan_common_strNetNotReachable",
        "lan_common_strTipsWaitWifi",
        "lan_common_str16",
        "lan_common_strLoginBtn2",
        "lan_common_strTipsWaitCDN",
    ];

    // The built-in words of each language, copied out of the shared tables on first use.
    public string[]? update_default_strs_chinese;
    public string[]? update_default_strs_chinesetraditional;
    public string[]? update_default_strs_english;
    public string[]? update_default_strs_thai;

    /// <summary>
    /// Gets the update-screen word <paramref name="index"/>; the empty string outside 0 to 15 in every mode. With
    /// multi-language support on it is the text file's word once a kind list is loaded (the empty string when the file
    /// lacks it), and before that the built-in word in "[c]"…"[/c]" (drawn untinted). Without multi-language support it
    /// is the built-in word as it is. The screen needs words before any language table is loaded, so they are built in.
    /// </summary>
    /// <remarks>
    /// The built-in words follow the language last made current, not the current-language rule: before the kind list
    /// is loaded the rule would answer English whatever was chosen, and without multi-language support it would never
    /// reach the traditional Chinese words.
    /// </remarks>
    public string GetUpdateWord(int index)
    {
        bool inRange = (uint)index < UpdateWordCount;
        if (ResourceManager.isMutiLan)
        {
            if (Kind_datas.Count == 0) return inRange ? "[c]" + DefaultWords(m_currentLanguage)[index] + "[/c]" : "";
            if (inRange) return GetLanText(UpdateWordKeys[index]);
        }
        return inRange ? DefaultWords(m_currentLanguage)[index] : "";
    }

    private string[] DefaultWords(LanguageId language) => language switch
    {
        LanguageId.Chinese or LanguageId.ChineseSimplified => update_default_strs_chinese ??= s_updateWordsChinese.ToArray(),
        LanguageId.ChineseTraditional => update_default_strs_chinesetraditional ??= s_updateWordsChineseTraditional.ToArray(),
        LanguageId.Thai => update_default_strs_thai ??= s_updateWordsThai.ToArray(),
        _ => update_default_strs_english ??= s_updateWordsEnglish.ToArray(),
    };

    /// <summary>The built-in word <paramref name="index"/> for <paramref name="language"/>, or the empty string.</summary>
    public static string BuiltInUpdateWord(LanguageId language, int index)
    {
        if ((uint)index >= UpdateWordCount) return "";
        ImmutableArray<string> words = language switch
        {
            LanguageId.Chinese or LanguageId.ChineseSimplified => s_updateWordsChinese,
            LanguageId.ChineseTraditional => s_updateWordsChineseTraditional,
            LanguageId.Thai => s_updateWordsThai,
            _ => s_updateWordsEnglish,
        };
        return words[index];
    }

    private static readonly ImmutableArray<string> s_updateWordsChinese =
    [
        "正在连接服务器...",
        "正在解压资源({0}%)",
        "正在检查资源更新...",
        "准备下载新包....",
        "正在下载游戏包({0}M/{1}M)",
        "下载完成，准备安装...",
        "正在下载资源,共({0}/{1})",
        "资源加载完成",
        "游戏包有更新，是否进行下载.",
        "可用储存空间不足,请清理出足够储存空间后,再运行游戏.",
        "版本: {0}",
        "请检查网络情况...",
        "当前您处于移动网络状态,更新将消耗{0}M流量,是否进行更新?",
        "确定",
        "退出游戏",
        "当前网络状态不佳，服务器失去响应，请重新进行连接。",
    ];

    private static readonly ImmutableArray<string> s_updateWordsChineseTraditional =
    [
        "正在連接服務器...",
        "正在解壓資源({0}%)",
        "正在檢查資源更新...",
        "準備下載新包....",
        "正在下載游戲包({0}M/{1}M)",
        "下載完成，準備安裝...",
        "正在下載資源,共({0}/{1})",
        "資源加載完成",
        "游戲包有更新，是否進行下載.",
        "可用儲存空間不足,請清理出足夠儲存空間后,再運行游戲.",
        "版本: {0}",
        "請檢查網絡情況...",
        "當前您處于移動網絡狀態,更新將消耗{0}M流量,是否進行更新?",
        "確定",
        "退出游戲",
        "當前網絡狀態不佳，服務器失去響應，請重新進行連接。",
    ];

    private static readonly ImmutableArray<string> s_updateWordsEnglish =
    [
        "Connecting to server...",
        "Decompressing resources ({0}%)",
        "Checking for resource updates...",
        "Ready to download the new package...",
        "Downloading game package ({0}M/{1}M)",
        "Download complete, ready to install...",
        "Downloading files ({0}/{1})",
        "Resource loading complete",
        "New update available. Download?",
        "Insufficient memory. Please clear space and restart game.",
        "Version: {0}",
        "Please check the network condition...",
        "Mobile network detected. Updating will cost {0}M data usage. Update now?",
        "Yes",
        "Quit Game",
        "Please check the network...",
    ];

    private static readonly ImmutableArray<string> s_updateWordsThai =
    [
        "กำลังเชื่อมต่อเซิร์ฟเวอร์...",
        "กำลังแตกไฟล์ข้อมูล({0}%)",
        "กำลังตรวจสอบการอัปเดตข้อมูล...",
        "เตรียมดาวน์โหลดแพ็กเกจใหม่....",
        "กำลังดาวน์โหลดแพ็กเกจเกม({0}M/{1}M)",
        "ดาวน์โหลดเสร็จสิ้น เตรียมการติดตั้ง...",
        "กำลังดาวน์โหลดข้อมูล รวม({0}/{1})",
        "ดาวน์โหลดข้อมูลเสร็จสิ้น",
        "มีการอัปเดตแพ็กเกจเกม ดาวน์โหลดหรือไม่",
        "พื้นที่ความจุที่ใช้ได้ไม่พอ โปรดเคลียร์พื้นที่ว่างให้มากพอก่อนเล่นเกม",
        "เวอร์ชัน: {0}",
        "โปรดตรวจสอบการเชื่อมต่ออินเทอร์เน็ต...",
        "ขณะนี้ท่านกำลังใช้งานโทรศัพท์เคลื่อนที่ การอัปเดตจะต้องหักดาต้า{0}M ยืนยันที่จะอัปเดตหรือไม่?",
        "ยืนยัน",
        "ออกจากเกม",
        "โปรดตรวจสอบการเชื่อมต่ออินเทอร์เน็ต...",
    ];
}
