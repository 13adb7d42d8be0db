using System.Collections.Immutable;
using Orvan.Engine;

namespace Orvan.Core;

public partial class LocalizationUtilty
{
    /// <summary>Number of built-in update-screen words (indexes 0 to 15).</summary>
    public const int UpdateWordCount = 16;

    /// <summary>
    /// Gets the update-screen word <paramref name="index"/> in the current language; the empty string outside 0 to 15.
    /// The screen needs words before any language table is loaded, so they are built in.
    /// </summary>
    public string GetUpdateWord(int index) => BuiltInUpdateWord(m_currentLanguage, index);

    /// <summary>The built-in word <paramref name="index"/> for <paramref name="language"/>, or the empty string.</summary>
    public static string BuiltInUpdateWord(LanguageId language, int index)
    {
        if ((uint)index >= UpdateWordCount) return "";
        var words = language switch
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
