namespace mirt;

/// <summary>The launch's numbered texts, shown by the loading screens and the update dialogs.</summary>
public class LoadingLanguage
{
    private static LoadingLanguage m_instance;

    private Dictionary<int, string> languageDict = new();

    public static LoadingLanguage Instance => m_instance ??= new LoadingLanguage();

    /// <summary>Fills the table; a second call starts from a fresh one.</summary>
    public void Init()
    {
        languageDict = new Dictionary<int, string>
        {
            [1] = "正在啓動遊戲...",
            [2] = "網絡錯誤",
            [3] = "遊戲更新失敗，請確認網絡已經連接！",
            [4] = "重試",
            [5] = "遇到過不去的關卡可以雇傭好友的協戰武將試壹試",
            [6] = "正在解壓資源，此過程不消耗流量，請確保磁盤空間足夠",
            [7] = "解壓失敗",
            [8] = "請確保磁盤空間足夠，錯誤：",
            [9] = "退出",
            [10] = "敵人施放技能時，可用帶有眩暈、冰凍、恐懼、擊飛等效果的技能打斷",
            [11] = "武將每次突破，都會隨機選擇壹個技能提升等級",
            [12] = "武將處於被控制狀態時，無法施放技能",
            [13] = "嘗試給武將搭配不同的命簽、坐騎、神兵，組合出不壹樣的武將特性",
            [14] = "每消耗1體力就可以獲得1點主公經驗",
        };
    }

    /// <summary>The text of the number, or the empty text when there is none.</summary>
    public string GetLanguage(int id) => languageDict.TryGetValue(id, out var text) ? text : "";
}
