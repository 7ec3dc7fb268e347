using Engine;

namespace nkorvu;

/// <summary>
/// Empties the event tables and the scripts' waiting functions when the world is torn down, so
/// listeners of one run (or test) never meet the next run's broadcasts or signatures.
/// </summary>
internal sealed class MessengerReset : IFrameSystem
{
    private static readonly MessengerReset s_instance = new();

    public static void EnsureRegistered() => FrameSystems.Register(s_instance);

    public void Reset()
    {
        Messenger.eventTable.Clear();
        Messenger.permanentMessages.Clear();
        LuaMessenger.MessageNameTypeMap.Clear();
        CoroutineRunner.ResetPending();
    }
}
