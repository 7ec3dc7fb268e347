using Scripting;

namespace nkorvu;

/// <summary>One HTTP request: where, how, what to send, how long to wait and whom to tell.</summary>
[LuaType]
public class HttpInfo
{
    public string url;
    public HTTP_TYPE type;
    public Dictionary<string, string> formData;
    public byte[] byteData;
    public float timeOut = 10f;
    public HttpCallback callbackDel;
}
