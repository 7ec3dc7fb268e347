/*
 * Checks the manifest that records a hash and the direct dependencies of each bundle, and the text
 * form of those hashes. The dependency, round-trip and copy tests share one small graph that
 * contains a cycle, so walking it has to stop by itself. Expected names are written as comma lists
 * and cut apart by Split.
 */
namespace Engine.Tests.Bundles;

public class BundleManifestTests
{
    // a -> b, c; b -> d; c -> d, a (a cycle back to a); d -> none
    private static BundleManifest Diamond() => new("m",
    [
        ("a", Hash128.FromVersion(1), ["b", "c"]),
        ("b", Hash128.FromVersion(2), ["d"]),
        ("c", Hash128.FromVersion(3), ["d", "a"]),
        ("d", Hash128.FromVersion(4), []),
    ]);

    /// <summary>
    /// Direct names come first, then theirs. For "a" that is b and c, then d through b; c leads to
    /// d again and back to a, and both are dropped. For "c" it is d and a, then b through a. An
    /// unknown name gives empty lists, not an exception.
    /// </summary>
    [Theory]
    [InlineData("a", "b,c", "b,c,d")]
    [InlineData("b", "d", "d")]
    [InlineData("c", "d,a", "d,a,b")]
    [InlineData("d", "", "")]
    [InlineData("unknown", "", "")]
    public void Dependencies_direct_and_all_nearest_first_each_once_never_itself(string bundle, string direct, string all)
    {
        var m = Diamond();
        Assert.Equal(Split(direct), m.GetDirectDependencies(bundle));
        Assert.Equal(Split(all), m.GetAllDependencies(bundle));
    }

    [Fact]
    public void The_json_form_round_trips_names_order_hashes_and_dependencies()
    {
        var m = Diamond();
        var back = BundleManifest.FromJson("m", m.ToJson());
        Assert.Equal(m.GetAllAssetBundles(), back.GetAllAssetBundles());
        foreach (var n in m.GetAllAssetBundles())
        {
            Assert.Equal(m.GetAssetBundleHash(n), back.GetAssetBundleHash(n));
            Assert.Equal(m.GetDirectDependencies(n), back.GetDirectDependencies(n));
        }
        // A name the manifest does not hold answers the default hash.
        Assert.Equal(default, back.GetAssetBundleHash("none"));
    }

    [Fact]
    public void Answers_are_copies_that_callers_may_change()
    {
        var m = Diamond();
        // Writes into the returned arrays and asks again; a shared array would show "x" in the
        // second answer.
        m.GetAllDependencies("a")[0] = "x";
        m.GetAllAssetBundles()[0] = "x";
        Assert.Equal("b", m.GetAllDependencies("a")[0]);
        Assert.Equal("a", m.GetAllAssetBundles()[0]);
    }

    /// <summary>
    /// No JSON at all, a root that is no object, and a name that is a number must all end in this
    /// one exception type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"bundles\":[{\"name\":3}]}")]
    public void Text_that_is_no_manifest_is_a_format_error(string json) =>
        Assert.Throws<FormatException>(() => BundleManifest.FromJson("m", json));

    /// <summary>
    /// The word 0x04030201 is written lowest byte first as 01020304. A 1 in the last word becomes
    /// 01000000 in the last eight digits.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u, 0u, 1u, "00000000000000000000000001000000")]
    [InlineData(0x04030201u, 0u, 0u, 0u, "01020304000000000000000000000000")]
    public void Hash_text_is_each_word_little_endian_word_zero_first(uint a, uint b, uint c, uint d, string text)
    {
        var h = new Hash128(a, b, c, d);
        Assert.Equal(text, h.ToString());
        Assert.Equal(h, Hash128.Parse(text));
    }

    /// <summary>
    /// Splitting an empty string would give one empty name, so that case is answered with an empty
    /// array.
    /// </summary>
    private static string[] Split(string s) => s.Length == 0 ? [] : s.Split(',');
}
