using System.Security.Cryptography;
using System.Text;
using AssetBundles;
using Engine;
using mirt;
using nkorvu;

namespace ContentBuild;

/// <summary>
/// Packs a content folder into streaming assets for one package. The rule: a file directly in the
/// content folder ships as a plain file beside the bundles (version files and the like); every
/// other file goes into the bundle of its folder, named by the bundle-name rule from the folder's
/// asset path, except that everything under "Lua" is the one Lua bundle. ".lua" scripts are packed
/// as ".lua.bytes" text assets, ".png" files as textures, ".prefab" files as object templates,
/// ".shader" descriptions as shaders with their ".glsl" programs inlined (the programs are not
/// packed on their own), ".mesh" files as meshes, ".mat" files as materials, ".shadervariants"
/// files as shader collections, ".clip" files as animation clips, ".animator" files as animator
/// controllers (whose clips lie beside them), ".timeline" files as timelines (their track and clip
/// types checked), the rest as text assets. Besides the bundles the build writes the asset map and its bundle, the
/// manifest bundle, the bundle-name map, "package_name.bytes" and, for editions that ship them, an
/// enciphered twin of every bundle. Editions that check their Lua bundle get it in the signed
/// layout, signed with the key given for the build. The output depends only on the input.
/// </summary>
public static class ContentBuilder
{
    public const string LuaFolder = "Lua";

    /// <summary>The first scene and its art: loaded before any bundle, so they ship as loose files.</summary>
    public const string LaunchFolder = "Launch";
    public const string ManifestAssetName = "AssetBundleManifest";
    public const string PackageNameFile = "package_name.bytes";
    public const string ServerUrlFile = "AssetBundleServerUrl.txt";

    public const string ProgramExtension = ".glsl";

    /// <summary>Shaders under this name prefix are the engine's own and need not be in the content.</summary>
    public const string EngineShaderPrefix = "Engine/";

    private static readonly string[] s_skipped = ["README.md"];

    public static ContentBuildResult Build(ContentBuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(options.ContentFolder) || !Directory.Exists(options.ContentFolder))
            throw new ContentBuildException("No content folder: " + options.ContentFolder);
        if (string.IsNullOrEmpty(options.OutputFolder)) throw new ContentBuildException("No output folder given");
        if (string.IsNullOrWhiteSpace(options.PackageName)) throw new ContentBuildException("No package name given");

        var content = Path.GetFullPath(options.ContentFolder);
        var plainFiles = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var launchFiles = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var bundles = new SortedDictionary<string, List<ContentAsset>>(StringComparer.Ordinal);
        var assets = new SortedDictionary<string, string>(StringComparer.Ordinal);

        foreach (var rel in ListFiles(content))
        {
            var bytes = File.ReadAllBytes(Path.Combine(content, rel));
            int slash = rel.IndexOf('/');
            if (slash < 0)
            {
                if (rel == PackageNameFile) throw new ContentBuildException(PackageNameFile + " is written by the build, not taken from content");
                plainFiles.Add(rel, bytes);
                continue;
            }
            if (rel[..slash] == LaunchFolder)
            {
                launchFiles.Add(rel, bytes);
                continue;
            }
            // GLSL programs travel inside their shader descriptions.
            if (rel.EndsWith(ProgramExtension, StringComparison.OrdinalIgnoreCase)) continue;
            var folder = rel[..slash] == LuaFolder ? LuaFolder : rel[..rel.LastIndexOf('/')];
            var bundle = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(folder), true);
            var asset = ContentAsset.FromFile(rel, bytes, name => File.Exists(Path.Combine(content, Path.GetDirectoryName(rel) ?? "", name)),
                program => ReadProgram(content, program));
            if (!assets.TryAdd(asset.PackagePath, bundle))
                throw new ContentBuildException($"Two files give the asset {asset.PackagePath}");
            if (!bundles.TryGetValue(bundle, out var list)) bundles.Add(bundle, list = new List<ContentAsset>());
            list.Add(asset);
        }

        CheckMaterialShaders(bundles.Values.SelectMany(l => l));
        // A material finds its shader by name when it loads, so the shader's bundle is its dependency.
        var shaderBundles = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (bundle, list) in bundles)
            foreach (var a in list)
                if (a.ShaderName != null && !shaderBundles.TryAdd(a.ShaderName, bundle))
                    throw new ContentBuildException($"Two shaders are named {a.ShaderName}");

        // The asset map ships in a bundle of its own, which the manifest lists like any other.
        var map = new AssetsPathMapping();
        var mapText = new StringBuilder();
        foreach (var (bundle, list) in bundles)
            foreach (var a in list.OrderBy(a => a.PackagePath, StringComparer.Ordinal))
                mapText.Append(bundle).Append(',').Append(a.PackagePath).Append('\n');
        if (bundles.ContainsKey(map.AssetbundleName))
            throw new ContentBuildException("The content has a folder whose bundle is the asset map's: " + map.AssetbundleName);
        bundles.Add(map.AssetbundleName, [ContentAsset.Text(AssetBundleConfig.AssetsPathMapFileName, Encoding.UTF8.GetBytes(mapText.ToString()))]);

        string luaBundle = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(LuaFolder), true);
        bool signLua = PlatformConfig.IsEncrptyLua(options.PackageName) && bundles.ContainsKey(luaBundle);
        if (signLua && string.IsNullOrEmpty(options.LuaSigningKey))
            throw new ContentBuildException($"Package {options.PackageName} ships its Lua bundle signed: give the signing key");

        var written = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var manifestEntries = new List<(string, Hash128, string[])>();
        foreach (var (bundle, list) in bundles)
        {
            var writer = new BundleWriter();
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var a in list)
            {
                try { writer.Add(a.AssetName, a.Kind, a.Bytes); }
                catch (ArgumentException e) { throw new ContentBuildException($"Bundle {bundle}: {e.Message}", e); }
                if (a.MaterialShader != null && shaderBundles.TryGetValue(a.MaterialShader, out var shaderBundle) && shaderBundle != bundle)
                    deps.Add(shaderBundle);
                foreach (var text in a.References)
                {
                    var path = AssetBundleUtility.IsPackagePath(text) ? text[AssetBundleConfig.AssetsFolderPrefix.Length..] : text;
                    if (assets.TryGetValue(path, out var other) && other != bundle) deps.Add(other);
                }
            }
            var bytes = writer.ToBytes();
            if (signLua && bundle == luaBundle)
            {
                try { bytes = LuaBundleSignature.Sign(bytes, options.LuaSigningKey); }
                catch (ArgumentException e) { throw new ContentBuildException("Lua bundle: " + e.Message, e); }
            }
            written.Add(bundle, bytes);
            manifestEntries.Add((bundle, Hash128.FromBytes(MD5.HashData(bytes)), deps.ToArray()));
        }
        var manifest = new BundleManifest(ManifestAssetName, manifestEntries);
        var manifestBundle = new BundleWriter().AddManifest(ManifestAssetName, manifest).ToBytes();

        // The bundle cache knows bundles by file name, so two bundles must not share one.
        var fileNames = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundle in written.Keys.Append(AssetBundleConfig.DefaultAssetbundleName))
        {
            if (!fileNames.TryAdd(Path.GetFileName(bundle), bundle))
                throw new ContentBuildException($"Bundles {fileNames[Path.GetFileName(bundle)]} and {bundle} share a file name");
        }
        foreach (var f in plainFiles.Keys)
            if (fileNames.ContainsKey(f)) throw new ContentBuildException("The content file " + f + " has a bundle's name");

        var kind = PlatformConfig.GetABCompressType(options.PackageName);
        bool encipher = kind is AB_COMPRESS_TYPE.STATEGY1 or AB_COMPRESS_TYPE.STATEGY2;
        var stored = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundle in fileNames.Values.Order(StringComparer.Ordinal))
            stored.Add(bundle, encipher ? StoredName(bundle) : bundle);

        var output = Path.Combine(Path.GetFullPath(options.OutputFolder), AssetBundleConfig.AssetBundlesFolderName);
        if (Directory.Exists(output)) Directory.Delete(output, true);
        Directory.CreateDirectory(output);
        foreach (var (bundle, bytes) in written) Write(output, bundle, bytes);
        Write(output, AssetBundleConfig.DefaultAssetbundleName, manifestBundle);
        if (encipher)
        {
            foreach (var (bundle, name) in stored)
            {
                var plain = bundle == AssetBundleConfig.DefaultAssetbundleName ? manifestBundle : written[bundle];
                Write(output, name, Encipher(plain, bundle));
            }
        }
        Write(output, AssetBundleConfig.CompressNameMap, Encoding.UTF8.GetBytes(NameMap(stored)));
        Write(output, PackageNameFile, Encoding.UTF8.GetBytes(options.PackageName));
        foreach (var (name, bytes) in plainFiles) Write(output, name, bytes);
        string downloadUrl = DownloadUrlFor(options);
        if (downloadUrl != null) Write(output, ServerUrlFile, Encoding.UTF8.GetBytes(downloadUrl));
        var launch = Path.Combine(Path.GetFullPath(options.OutputFolder), LaunchFolder);
        if (Directory.Exists(launch)) Directory.Delete(launch, true);
        foreach (var (name, bytes) in launchFiles) Write(Path.GetFullPath(options.OutputFolder), name, bytes);

        if (!string.IsNullOrEmpty(options.ServerOutputFolder))
        {
            var server = Path.GetFullPath(options.ServerOutputFolder);
            ClearServerFolder(server);
            foreach (var (bundle, bytes) in written) Write(server, bundle, bytes);
            Write(server, AssetBundleConfig.DefaultAssetbundleName, manifestBundle);
            foreach (var (name, bytes) in plainFiles) Write(server, name, bytes);
        }

        return new ContentBuildResult
        {
            BundleFolder = output,
            Bundles = written.Keys.ToArray(),
            Assets = new Dictionary<string, string>(assets),
            Enciphered = encipher ? new Dictionary<string, string>(stored) : new Dictionary<string, string>(),
        };
    }

    /// <summary>The address the test packages read their downloads from, or null for other packages.</summary>
    private static string DownloadUrlFor(ContentBuildOptions options)
    {
        if (options.PackageName is not ("TEST" or "TESTIOS")) return options.DownloadUrl;
        if (options.DownloadUrl != null) return options.DownloadUrl;
        if (string.IsNullOrEmpty(options.ServerOutputFolder)) return null;
        return new Uri(Path.GetFullPath(options.ServerOutputFolder).TrimEnd('/') + "/").AbsoluteUri;
    }

    /// <summary>
    /// The enciphered layout: strategy 1, a 10-byte key, a filler length and filler, then the
    /// payload XORed with the key from its first byte. Key and filler come from the bundle name,
    /// so the same input always gives the same file.
    /// </summary>
    public static byte[] Encipher(byte[] plain, string bundleName)
    {
        var seed = MD5.HashData(Encoding.UTF8.GetBytes("key:" + bundleName));
        int filler = seed[10] % 32;
        var result = new byte[16 + filler + plain.Length];
        BitConverter.TryWriteBytes(result.AsSpan(0, 2), (short)1);
        seed.AsSpan(0, 10).CopyTo(result.AsSpan(2));
        BitConverter.TryWriteBytes(result.AsSpan(12, 4), filler);
        for (int i = 0; i < filler; i++) result[16 + i] = seed[(i + 11) % 16];
        for (int i = 0; i < plain.Length; i++) result[16 + filler + i] = (byte)(plain[i] ^ seed[i % 10]);
        return result;
    }

    // The file name under which an enciphered bundle ships: says nothing about its content.
    private static string StoredName(string bundle) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("name:" + bundle)));

    private static string NameMap(SortedDictionary<string, string> stored)
    {
        var sb = new StringBuilder();
        foreach (var (bundle, name) in stored)
        {
            var line = name + "," + bundle;
            if (line.Length <= Setting.ABNameMapSplitCount || Setting.ABNameMapSplitStartPos > line.Length)
                throw new ContentBuildException("Bundle name too short for the name map: " + bundle);
            sb.Append(StringHelper.EncodeString(line, Setting.ABNameMapSplitCount, Setting.ABNameMapSplitStartPos)).Append('\n');
        }
        return sb.ToString();
    }

    // A shader's program, named relative to the content folder; none when it is not a file inside it.
    private static string ReadProgram(string content, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(content, relative));
        if (!full.StartsWith(content.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        return File.ReadAllText(full);
    }

    // A material whose shader is nowhere would draw nothing in the game: fail the build instead.
    private static void CheckMaterialShaders(IEnumerable<ContentAsset> all)
    {
        var list = all.ToList();
        var shaders = new HashSet<string>(list.Where(a => a.ShaderName != null).Select(a => a.ShaderName), StringComparer.Ordinal);
        foreach (var a in list)
        {
            if (a.MaterialShader == null || shaders.Contains(a.MaterialShader) || a.MaterialShader.StartsWith(EngineShaderPrefix, StringComparison.Ordinal)) continue;
            throw new ContentBuildException($"Material {a.PackagePath} names the shader {a.MaterialShader}, which the content does not hold");
        }
    }

    private static IEnumerable<string> ListFiles(string content)
    {
        var files = new List<string>();
        foreach (var full in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(content, full).Replace('\\', '/');
            if (rel.Split('/').Any(part => part.StartsWith('.')) || s_skipped.Contains(Path.GetFileName(rel))) continue;
            files.Add(rel);
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static void Write(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    // The server folder is ours when it is new, empty or holds an earlier build (a manifest bundle).
    private static void ClearServerFolder(string server)
    {
        if (!Directory.Exists(server))
        {
            Directory.CreateDirectory(server);
            return;
        }
        if (Directory.EnumerateFileSystemEntries(server).Any())
        {
            if (!File.Exists(Path.Combine(server, AssetBundleConfig.DefaultAssetbundleName)))
                throw new ContentBuildException("The server folder holds files of something else: " + server);
            Directory.Delete(server, true);
            Directory.CreateDirectory(server);
        }
    }
}
