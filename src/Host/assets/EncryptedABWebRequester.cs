using System.Collections;
using Engine;
using nkorvu;
using Scripting;

namespace AssetBundles;

/// <summary>
/// Fetches one enciphered bundle file, deciphers its bytes for the running edition and opens the
/// bundle from memory. Never goes through the bundle cache. Pooled on its own.
/// </summary>
[LuaType]
public class EncryptedABWebRequester : ResourceWebRequester
{
    private static readonly Queue<EncryptedABWebRequester> pool = new();
    private static int sequence;

    private Bundle ab;
    private bool pooled;

    protected EncryptedABWebRequester(int sequence) : base(sequence) { }

    public static EncryptedABWebRequester GetEncryptedRequester()
    {
        ResourcePools.EnsureRegistered();
        if (pool.Count > 0)
        {
            var creater = pool.Dequeue();
            creater.pooled = false;
            return creater;
        }
        return new EncryptedABWebRequester(++sequence);
    }

    public static void Recycle(EncryptedABWebRequester creater)
    {
        if (creater == null || creater.pooled) return;
        creater.pooled = true;
        pool.Enqueue(creater);
    }

    public override Bundle assetbundle => ab;

    public override IEnumerator Start()
    {
        ab = null;
        www = WebRequest.Get(url);
        yield return www;
        if (string.IsNullOrEmpty(FetchError)) ab = Open(www.Bytes);
        if (!string.IsNullOrEmpty(FetchError)) LogFailure();
        isLoadFinish = true;
    }

    private Bundle Open(byte[] fetched)
    {
        byte[] plain;
        try
        {
            plain = GameUtility.DecodeAB(fetched);
        }
        catch (Exception e)
        {
            // A truncated or damaged file: the request ends with no bundle instead of hanging.
            Fail("cannot decipher the bundle: " + e.Message);
            return null;
        }
        var bundle = plain == null ? null : Bundle.LoadFromMemory(plain, BundleName());
        if (bundle == null) Fail("the deciphered bytes are not a bundle");
        return bundle;
    }

    private string BundleName() => string.IsNullOrEmpty(assetbundleName) ? "memory" : assetbundleName;

    public override void Dispose()
    {
        Clear();
        ab = null;
        Recycle(this);
    }

    [LuaHide]
    public new static void ResetPool()
    {
        pool.Clear();
        sequence = 0;
    }
}
