using System.Runtime.InteropServices;
using System.Text;
using AssetBundles;
using Engine;
using nkorvu;

namespace Host.Tests.Assets;

/// <summary>Writes small bundles, a manifest bundle, an asset map and enciphered copies with the engine's container API.</summary>
internal static class TestBundles
{
    /// <summary>The bytes of a bundle holding one text asset per package path (the asset's text is its path).</summary>
    public static byte[] Bundle(params string[] packagePaths)
    {
        var w = new BundleWriter();
        foreach (var p in packagePaths) w.AddText(AssetBundleUtility.PackagePathToAssetsPath(p), "text of " + p);
        return w.ToBytes();
    }

    public static byte[] ManifestBundle(params (string name, string[] deps)[] bundles)
    {
        var m = new BundleManifest("AssetBundleManifest", bundles.Select(b => (b.name, Hash128.FromVersion(1), b.deps)));
        return new BundleWriter().AddManifest("AssetBundleManifest", m).ToBytes();
    }

    public static byte[] AssetMapBundle(string mapText) =>
        new BundleWriter().AddText(AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.AssetsPathMapFileName), mapText).ToBytes();

    public static string MapBundleName => new AssetsPathMapping().AssetbundleName;

    /// <summary>The enciphered layout: strategy 1, a key, a filler, then the payload XORed with the key.</summary>
    public static byte[] Encipher(byte[] plain, int filler = 5)
    {
        var key = Enumerable.Range(0, 10).Select(i => (byte)(0x5A + i * 7)).ToArray();
        var ms = new MemoryStream();
        var bw = new BinaryWriter(ms);
        bw.Write((short)1);
        bw.Write(key);
        bw.Write(filler);
        bw.Write(new byte[filler]);
        for (int i = 0; i < plain.Length; i++) bw.Write((byte)(plain[i] ^ key[i % 10]));
        bw.Flush();
        return ms.ToArray();
    }

    /// <summary>One line of "KeyWujiangName.bytes": "stored,bundle" in the column code.</summary>
    public static string NameMapLine(string stored, string bundle) =>
        StringHelper.EncodeString(stored + "," + bundle, Setting.ABNameMapSplitCount, Setting.ABNameMapSplitStartPos);

    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static string Text(EngineObject asset) => (asset as TextAsset)?.Text;

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// A file whose read waits until the test releases it: a named pipe that gets the bytes on
    /// <see cref="FileGate.Release"/>. Lets a test finish one fetch before another.
    /// </summary>
    public static FileGate Gate(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (mkfifo(path, Convert.ToUInt32("644", 8)) != 0) throw new IOException("mkfifo failed: " + Marshal.GetLastWin32Error());
        return new FileGate(path, bytes);
    }
}

internal sealed class FileGate : IDisposable
{
    private readonly string _path;
    private readonly byte[] _bytes;
    private Task _writer;

    public FileGate(string path, byte[] bytes)
    {
        _path = path;
        _bytes = bytes;
    }

    public void Release()
    {
        _writer ??= Task.Run(() =>
        {
            using var fs = new FileStream(_path, FileMode.Open, FileAccess.Write);
            fs.Write(_bytes);
        });
    }

    public void Dispose()
    {
        // A reader still waiting must not hang its thread after the test.
        Release();
        _writer.Wait(TimeSpan.FromSeconds(5));
    }
}
