namespace Networks;

/// <summary>One connection event waiting for delivery on the main thread.</summary>
public struct KpNetworkEvt
{
    public object sender;
    public int result;
    public string msg;
    /// <summary>The handler set when the event was raised; it is the one called.</summary>
    public KpNetworkEvtHandler evtHandle;

    public KpNetworkEvt(object sender, int result, string msg, KpNetworkEvtHandler evtHandle)
    {
        this.sender = sender;
        this.result = result;
        this.msg = msg;
        this.evtHandle = evtHandle;
    }
}
