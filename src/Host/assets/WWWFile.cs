using System.Collections;
using AssetBundles;
using Engine;
using nkorvu;
using Scripting;

/// <summary>
/// Unpacks one shipped bundle on first run: reads the stored file from the shipped bundle folder,
/// deciphers it for the edition and writes it into the persistent bundle folder under its name.
/// </summary>
[LuaType]
public class WWWFile
{
    private AB_COMPRESS_TYPE m_abCompressType;
    private string m_srcABName = "";
    private string m_destABName = "";
    private bool isDecodeOver;

    public WWWFile(AB_COMPRESS_TYPE abCompressType, string srcABName, string destABName)
    {
        m_abCompressType = abCompressType;
        m_srcABName = srcABName;
        m_destABName = destABName;
    }

    /// <summary>
    /// The unpacking routine. Every failure (fetch, deciphering, write) is passed to the callback,
    /// so the caller can show it and never waits for a file that will not come.
    /// </summary>
    public IEnumerator Load(Action<string> errorCallBack)
    {
        // The names come from the shipped name map: one that would leave the bundle folders reads
        // and writes nothing.
        if (!AssetBundleUtility.IsSafeContentName(m_srcABName, AssetBundleConfig.AssetBundlesFolderName) ||
            !AssetBundleUtility.IsSafeContentName(m_destABName, AssetBundleConfig.AssetBundlesFolderName))
        {
            isDecodeOver = true;
            errorCallBack?.Invoke("Refused to unpack " + m_srcABName + " to " + m_destABName + ": the name would leave the bundle folder");
            yield break;
        }
        var url = AssetBundleUtility.GetStreamingAssetsFilePath(m_srcABName);
        var www = WebRequest.Get(url);
        yield return www;
        try
        {
            if (!string.IsNullOrEmpty(www.Error))
            {
                var message = "ABBytes length is 0, url : " + url + ", error : " + www.Error + ", abName : " + m_srcABName;
                Log.Error(message);
                errorCallBack?.Invoke(message);
                yield break;
            }
            var failure = Write(www.Bytes);
            if (!string.IsNullOrEmpty(failure)) errorCallBack?.Invoke(failure);
        }
        finally
        {
            www.Dispose();
            isDecodeOver = true;
        }
    }

    private string Write(byte[] fetched)
    {
        // Deciphered inside the fetched bytes, which nothing reads after this: one copy of the bundle in memory.
        ArraySegment<byte> plain;
        bool decoded;
        try
        {
            decoded = GameUtility.TryDecodeABInPlace(fetched, out plain);
        }
        catch (Exception e)
        {
            plain = default;
            decoded = false;
            Log.Error("Cannot decipher the shipped bundle " + m_srcABName + ": " + e.Message);
        }
        if (!decoded)
            return "The shipped bundle " + m_srcABName + " is damaged and was not unpacked";
        return GameUtility.SafeWriteAllBytesForDecode(AssetBundleUtility.GetPersistentDataPath(m_destABName), plain);
    }

    public bool IsOver() => isDecodeOver;
}
