/*
 * Checks when a Lua bundle is accepted: a signing edition must refuse a damaged file before any
 * script runs, and a plain edition opens its bundle with no signature check. The tests change or
 * delete the bundle file in the world's folder first and call StartGame after, since the file is
 * read during the start. The outcome is read from LuaBundleLoaded, LuaBundleError, the captured
 * errors and Lua globals that exist only if the entry modules ran.
 */
using System.Text;
using mirt;
using nkorvu;
using RSA;

namespace Host.Tests.Lua;

public class LuaBundleSignatureTests
{
    /// <summary>
    /// Each name needs a case in Damage; an unknown one would leave the file intact, and the
    /// refusal test would fail on a bundle that loads.
    /// </summary>
    public static TheoryData<string> Damages() => new() { "changed byte", "wrong key", "short file", "no signature", "upper-case digest" };

    /// <summary>
    /// Rewrites the bundle file in place. The signature field follows the header, and the bundle's
    /// own bytes start at BundleOffset.
    /// </summary>
    private static void Damage(LuaWorld w, string damage)
    {
        var file = File.ReadAllBytes(w.LuaBundlePath);
        var bundle = file.AsSpan(LuaBundleSignature.BundleOffset).ToArray();
        switch (damage)
        {
            case "changed byte":
                // Flips one bit in the middle of the bundle and leaves header and signature as
                // they were, so just the digest stops matching.
                file[LuaBundleSignature.BundleOffset + bundle.Length / 2] ^= 0x01;
                break;
            case "wrong key":
                // The bundle is intact and properly signed, but with a key pair other than
                // LuaWorld.Key.
                file = LuaBundleSignature.Sign(bundle, RSAHelper.GetRASKey().PrivateKey);
                break;
            case "short file":
                // Ends one byte before the bundle would begin, so a reader has to check the length
                // before it slices.
                file = file.AsSpan(0, LuaBundleSignature.BundleOffset - 1).ToArray();
                break;
            case "no signature":
                Array.Clear(file, LuaBundleSignature.HeaderLength, LuaBundleSignature.SignatureLength);
                break;
            case "upper-case digest":
                // Key and digest are right and just the letter case differs, so the digest
                // comparison has to be case-sensitive.
                var text = RSAHelper.EncryptString(GameUtility.GetBytesMD5(bundle).ToUpperInvariant(), LuaWorld.Key.PrivateKey);
                // Zeros on the left fill the fixed field: a text two characters short would get
                // two of them, and no old signature bytes remain.
                Encoding.ASCII.GetBytes(text.PadLeft(LuaBundleSignature.SignatureLength, '0')).CopyTo(file, LuaBundleSignature.HeaderLength);
                break;
        }
        File.WriteAllBytes(w.LuaBundlePath, file);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_bundle_whose_signature_does_not_match_is_refused_with_one_error_and_runs_nothing(string damage)
    {
        using var w = new LuaWorld(LuaWorld.SignedEdition);
        Damage(w, damage);
        // Measured after the damage, because the error message reports the length of the file as
        // it is now.
        long length = new FileInfo(w.LuaBundlePath).Length;

        w.StartGame();
        w.Loop.RunFrames(5);

        var error = Assert.Single(w.Errors);
        Assert.Equal("Lua file parse error!, lua total len : " + length + ", platformName: " + LuaWorld.SignedEdition, error);
        Assert.False(w.Lua.LuaBundleLoaded);
        Assert.Equal(error, w.Lua.LuaBundleError);
        Assert.False(w.Lua.HasGameStart);
        // These globals are set by the entry modules, so null for all three means none of them
        // ran.
        Assert.Null(w.Global("Common"));
        Assert.Null(w.Global("HotfixMain"));
        Assert.Null(w.Global("GameMain"));
        Assert.Equal(0, w.Count("Load lua script failed"));
    }

    [Fact]
    public void Any_header_opens_and_the_script_variables_come_from_streaming_assets_only()
    {
        using var w = new LuaWorld(LuaWorld.SignedEdition);
        // Only the first six bytes are overwritten. The signature covers the bytes from
        // BundleOffset on, so the bundle still opens.
        var file = File.ReadAllBytes(w.LuaBundlePath);
        "HEADER"u8.CopyTo(file);
        File.WriteAllBytes(w.LuaBundlePath, file);
        // A persistent copy of the variables is never read.
        var persistent = Path.Combine(w.Folders.Persistent, "AssetBundles", "CSVariable.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(persistent)!);
        File.WriteAllText(persistent, "return { Version = 'persistent' }");

        w.StartGame();

        Assert.True(w.Lua.LuaBundleLoaded, w.Lua.LuaBundleError);
        // Had the persistent copy been read, the version would be "persistent".
        Assert.Equal("1.0.0", w.Global("Common.version"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void An_edition_that_does_not_sign_never_checks_a_signature()
    {
        using var w = new LuaWorld(LuaWorld.PlainEdition);
        // The plain bundle has no signature field at all; signed layout bytes would not open.
        var plain = Engine.Bundle.LoadFromFile(w.LuaBundlePath);
        Assert.NotNull(plain);
        plain.Unload(true);
        w.StartGame();
        Assert.True(w.Lua.LuaBundleLoaded);
        Assert.Equal(0, w.Count("Lua file parse error"));
    }

    [Fact]
    public void A_missing_plain_bundle_is_one_error_and_no_entry_call_runs_scripts()
    {
        using var w = new LuaWorld(LuaWorld.PlainEdition);
        File.Delete(w.LuaBundlePath);
        w.StartGame();
        Assert.False(w.Lua.LuaBundleLoaded);
        Assert.Contains(w.Errors, e => e == w.Lua.LuaBundleError);
        Assert.Equal(0, w.Count("Load lua script failed"));
        Assert.False(w.Lua.HasGameStart);
    }

    [Fact]
    public void The_build_refuses_to_ship_a_signing_edition_without_a_key()
    {
        // A new name for each run keeps parallel runs apart, and the finally block removes
        // whatever the build wrote.
        var content = Path.Combine(Path.GetTempPath(), "luasign-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The options name a signing edition but give no key, so the build has to throw.
            var e = Assert.Throws<ContentBuild.ContentBuildException>(() => ContentBuild.ContentBuilder.Build(new ContentBuild.ContentBuildOptions
            {
                ContentFolder = Assets.ContentBuilderTests.RepoContent(),
                OutputFolder = content,
                PackageName = LuaWorld.SignedEdition,
            }));
            Assert.Contains("signing key", e.Message);
        }
        finally
        {
            if (Directory.Exists(content)) Directory.Delete(content, true);
        }
    }
}
