using AssetBundles;
using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// Opens one shipped enciphered bundle for the scripts, outside the manager's pools and counts.
/// The fetch starts when the loader is made; read <see cref="assetBundle"/> once it is done.
/// </summary>
[LuaType]
public class EncryptedABLoader
{
    private string m_url = "";
    private WebRequest m_www;
    private byte[] m_originBytes;
    private readonly string m_lookupError;

    public EncryptedABLoader(string abName)
    {
        var stored = AssetBundleMgr.Instance.GetEncryptedABName(abName);
        if (stored == null)
        {
            // The lookup has logged the missing name; a fetch of nothing would only add noise.
            m_lookupError = "no stored file for the enciphered bundle " + abName;
            return;
        }
        m_url = AssetBundleUtility.GetStreamingAssetsFilePath(stored);
        m_www = WebRequest.Get(m_url);
    }

    public bool isDone => m_www == null || m_www.IsDone;

    public string error => m_lookupError ?? m_www?.Error;

    /// <summary>Deciphers and opens the fetched bytes; each read opens them anew.</summary>
    public Bundle assetBundle
    {
        get
        {
            if (!string.IsNullOrEmpty(error) || m_www == null || !m_www.IsDone)
            {
                Log.Error("ABBytes length is 0, url : " + m_url + ", error : " + (error ?? "not done yet"));
                return null;
            }
            try
            {
                m_originBytes = GameUtility.DecodeAB(m_www.Bytes);
            }
            catch (Exception e)
            {
                Log.Error("Cannot decipher the bundle at " + m_url + ": " + e.Message);
                return null;
            }
            return m_originBytes == null ? null : Bundle.LoadFromMemory(m_originBytes, Path.GetFileName(m_url));
        }
    }

    public void Dispose()
    {
        m_originBytes = null;
        m_www?.Dispose();
    }
}
