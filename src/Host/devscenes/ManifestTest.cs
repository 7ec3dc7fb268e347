using System.Collections;
using AssetBundles;
using Engine;

namespace nkorvu;

/// <summary>Logs the bundles that a newer build adds or changes against an older one, from their two manifest bundles.</summary>
public class ManifestTest : Behaviour
{
    public string oldManifestPath;
    public string newManifestPath;

    protected override void OnStart() => StartRoutine(Compare());

    private IEnumerator Compare()
    {
        var old = new Manifest();
        yield return Fetch(oldManifestPath, old);
        var fresh = new Manifest();
        yield return Fetch(newManifestPath, fresh);
        // An empty side means its fetch failed: comparing with it would list every bundle as new.
        if (old.Length == 0 || fresh.Length == 0) yield break;
        foreach (var name in old.CompareTo(fresh)) Log.Info(name);
    }

    private static IEnumerator Fetch(string url, Manifest into)
    {
        using var request = WebRequest.Get(url ?? "");
        yield return request;
        if (request.Error != null || request.Bytes == null)
        {
            Log.Warning($"ManifestTest: {url} failed ({request.Error}); skipped");
            yield break;
        }
        var bundle = Bundle.TryLoadFromMemory(request.Bytes, "manifest");
        if (bundle == null)
        {
            Log.Warning($"ManifestTest: {url} holds no manifest bundle; skipped");
            yield break;
        }
        into.LoadFromAssetbundle(bundle);
        bundle.Unload(false);
    }
}
