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
    private static readonly RecyclePool<EncryptedABWebRequester> pool = new(sequence => new EncryptedABWebRequester(sequence));

    private Bundle ab;

    protected EncryptedABWebRequester(int sequence) : base(sequence) { }

    public static EncryptedABWebRequester GetEncryptedRequester() => pool.Get();

    public static void Recycle(EncryptedABWebRequester creater) => pool.Recycle(creater);

    // An enciphered requester goes back to its own pool, whichever Recycle it is given to.
    private protected override void ReturnToPool() => pool.Recycle(this);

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
    public new static void ResetPool() => pool.Reset();
}
