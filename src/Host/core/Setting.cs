using Scripting;

namespace nkorvu;

/// <summary>
/// The edition name, the built-in start-up addresses and every address and switch of the
/// start-up service's reply. Scripts read and write all of it.
/// </summary>
[LuaType]
public class Setting
{
    public Setting() { }

    public static string platformName = "TEST";
    public static bool isWhiteList = false;

    // Built-in start-up addresses, stored as the columns of their encoded form
    // (startupSplitCount columns from startupSplitStartPos). Writable, so a run or a test can
    // point them elsewhere: encode the address with StringHelper.EncodeStringToArray.
    public static string[] StartupUrl1 = { "/708/rh:", "/..1stt", "1010tut", "2.:1app" };
    public static string[] StartupUrl2 = { "/708/rh:", "/..1stt", "1010tut", "2.:2app" };
    public static string[] StartupUrl3 = { "/708/rh:", "/..1stt", "1010tut", "2.:3app" };

    public static bool forbidden = false;
    public static string serverlistAdd = "";
    public static string loginAdd = "";
    public static string dandingadd = "";
    public static string addhuidiao = "";
    public static string idfareport = "";
    public static string resbanben = "";
    public static string updaterole = "";
    public static string framedataadd = "http://127.0.0.1:8100/frame/VT/report";
    public static string startup_backup = "";
    public static string noticebanben = "";
    public static string dinoticezhi = "";
    public static bool isheshen = false;
    public static string wujiangPingjiaUrl = "http://127.0.0.1:8100";
    public static string webresbanben = "";
    public static string resadd = "";
    public static string appadd = "";
    public static bool iscut = false;
    public static bool isbigbanben = false;
    public static bool needhot = false;
    public static string deviceadd = "";
    public static string backuppa = "";
    public static string backuppb = "";
    public static string backuppc = "";
    public static string backuppd = "";
    public static bool backuppe = false;
    public static string chatReportAdd = "";
    public static bool isdefacc = false;

    public const int startupSplitCount = 4;
    public static int startupSplitStartPos = 5;
    public static string compressName = "KeyWujiangName";
    public const int ABNameMapSplitCount = 3;
    public static int ABNameMapSplitStartPos = 2;

    public static string GetStartUpAdd1() => StringHelper.DecodeString(StartupUrl1, startupSplitCount, startupSplitStartPos);
    public static string GetStartUpAdd2() => StringHelper.DecodeString(StartupUrl2, startupSplitCount, startupSplitStartPos);
    public static string GetStartUpAdd3() => StringHelper.DecodeString(StartupUrl3, startupSplitCount, startupSplitStartPos);
}
