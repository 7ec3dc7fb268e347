using Scripting;

namespace nkorvu;

// What the scripts ask about the device, and the notification calls that do nothing here.
public partial class GameUtility
{
    public static bool IsEditor() => Engine.App.IsEditor;

    public static string GetPlatformName() => "Android";

    public static int GetNewStartupVersion() => 1;

    /// <summary>Schedules nothing: local notifications belong to another platform.</summary>
    public static void RegisterIOSNotification(float daysAhead, string hour, string minute, string title, string message) { }

    public static void ClearNotification() { }

    [LuaHide]
    public static void CreateLoaclNotifiaction(DateTime fireTime, string title, string message, bool repeatDaily) { }
}
