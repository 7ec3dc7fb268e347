/*
 * Runs one HTTP request per helper object and reports its end through the callback in an HttpInfo.
 * The static methods pack their arguments into that record, create a helper and pass the record to
 * StartHttp, which checks the address and starts a routine. The routine stores the record and
 * request in fields, yields on the request and then calls Complete. Meanwhile OnUpdate adds up
 * frame time and ends the request itself once the limit is reached. Both endings take the callback
 * out of the record before calling it, then destroy the helper, so an instance serves a single
 * StartHttp call.
 */
using System.Collections;
using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// One HTTP request on a helper object of its own: it calls back exactly once (with the finished
/// request, or with nothing on a time-out) and then destroys its object.
/// </summary>
[LuaType]
public class SimpleHttp : Behaviour
{
    private const string FormContentType = "application/x-www-form-urlencoded";

    private HttpInfo m_info;
    private WebRequest m_www;
    /// <summary>
    /// Frame time added up while a request is pending, in the same unit as HttpInfo.timeOut.
    /// </summary>
    private float m_during;

    public static SimpleHttp newInstance
    {
        get
        {
            var go = new SceneObject("SimpleHttp");
            var http = go.AddComponent<SimpleHttp>();
            SceneObject.Keep(go);
            return http;
        }
    }

    public static void HttpPost(string url, Dictionary<string, string> formData, byte[] byteData, HttpCallback callback, float timeOut)
    {
        var info = new HttpInfo { url = url, type = HTTP_TYPE.POST, formData = formData, byteData = byteData, callbackDel = callback, timeOut = timeOut };
        newInstance.StartHttp(info);
    }

    /// <summary>
    /// Sets no callback, so the caller learns nothing of the outcome; a null msg is posted as an
    /// empty string's bytes.
    /// </summary>
    public static void HttpPost(string url, string msg, float timeOut)
    {
        var info = new HttpInfo { url = url, type = HTTP_TYPE.POST, byteData = DataUtils.StringToBytes(msg ?? ""), timeOut = timeOut };
        newInstance.StartHttp(info);
    }

    public static void HttpGet(string url, Dictionary<string, string> formData, byte[] byteData, HttpCallback callback, float timeOut)
    {
        var info = new HttpInfo { url = url, type = HTTP_TYPE.GET, formData = formData, byteData = byteData, callbackDel = callback, timeOut = timeOut };
        newInstance.StartHttp(info);
    }

    public void StartHttp(HttpInfo info)
    {
        if (info == null) return;
        if (!IsHttpAddress(info.url))
        {
            // Scripts reach this helper: a file path or file:// address here would read the disk.
            Logger.LogError("http refused an address that is not http or https: " + info.url);
            StartRoutine(Refuse(info));
            return;
        }
        StartRoutine(info.type == HTTP_TYPE.GET ? DoHttpGet(info) : DoHttpPost(info));
    }

    private static bool IsHttpAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    // Calls back with nothing, as a time-out does, from the helper's routine like every other answer.
    private IEnumerator Refuse(HttpInfo info)
    {
        m_info = info;
        yield return null;
        Complete();
    }

    private IEnumerator DoHttpPost(HttpInfo info)
    {
        m_info = info;
        m_www = WebRequest.Post(info.url, info.byteData ?? Array.Empty<byte>(), FormContentType);
        yield return m_www;
        Complete();
    }

    // GET carries the record the same way as POST; the form data and bytes stay with the record.
    private IEnumerator DoHttpGet(HttpInfo info)
    {
        m_info = info;
        m_www = WebRequest.Get(info.url);
        yield return m_www;
        Complete();
    }

    private void Complete()
    {
        try
        {
            if (m_info?.callbackDel != null)
            {
                var cb = m_info.callbackDel;
                // Cleared before the call, so a callback that throws or re-enters cannot be called
                // a second time.
                m_info.callbackDel = null;
                // After a refusal m_www was never set, so this passes null.
                cb(m_www);
            }
            m_info = null;
            m_www?.Dispose();
            m_www = null;
        }
        catch (Exception e)
        {
            string text = "http complete callback got exception " + e.Message + "\n" + e.StackTrace;
            Logger.LogError(text);
            Logger.Log(text);
        }
        finally
        {
            m_info = null;
            // In the finally block so that a throwing callback cannot leave the helper object
            // behind.
            SceneObject.DestroyImmediate(SceneObject);
        }
    }

    protected override void OnUpdate()
    {
        // Before a routine starts, and for a refused address, there is no request to time.
        if (m_info == null || m_www == null) return;
        m_during += Time.DeltaTime;
        // With timeOut 10 and frames of 0.5, the twentieth update reaches the limit and goes on to
        // abort.
        if (m_during < m_info.timeOut) return;
        try
        {
            m_www.Abort();
            var cb = m_info.callbackDel;
            if (cb != null)
            {
                m_info.callbackDel = null;
                m_info = null;
                cb(null);
            }
        }
        catch (Exception e)
        {
            Logger.LogError("http timeout callback got exception " + e.Message + "\n" + e.StackTrace);
        }
        finally
        {
            m_info = null;
            m_www = null;
            SceneObject.DestroyImmediate(SceneObject);
        }
    }
}
