/*
 * Checks that a BundleManifest built from direct dependencies yields the full transitive lists,
 * copes with cycles and survives a JSON round trip. Tests build manifests through Make and compare
 * exact sequences, so a changed traversal order fails just like a missing bundle.
 */
using Engine;

namespace BundleTests;

public class ManifestTests
{
    static BundleManifest Make(params (string Name, string[] Deps)[] direct) =>
        BundleManifest.FromDirect(direct.Select(d => new KeyValuePair<string, string[]>(d.Name, d.Deps)));

    [Fact]
    public void All_dependencies_are_transitive_each_once_in_a_stable_order()
    {
        // The expected order is breadth-first: a gives its direct b and c, then d through b, then
        // e through c, while b's own mention of c adds nothing. Depth-first would give b, d, c, e.
        var m = Make(("a", new[] { "b", "c" }), ("b", new[] { "d", "c" }), ("c", new[] { "e" }), ("d", Array.Empty<string>()), ("e", Array.Empty<string>()));
        Assert.Equal(new[] { "b", "c", "d", "e" }, m.GetAllDependencies("a"));
        Assert.Equal(new[] { "d", "c", "e" }, m.GetAllDependencies("b"));
        Assert.Empty(m.GetAllDependencies("e"));
        Assert.Empty(m.GetAllDependencies("unknown"));
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, m.AllBundles);
    }

    [Fact]
    public void Cycles_end_and_a_bundle_is_never_its_own_dependency()
    {
        var m = Make(("a", new[] { "b" }), ("b", new[] { "a", "c" }), ("c", Array.Empty<string>()));
        Assert.Equal(new[] { "b", "c" }, m.GetAllDependencies("a"));
        Assert.Equal(new[] { "a", "c" }, m.GetAllDependencies("b"));
    }

    [Fact]
    public void The_stored_form_reads_back_and_bad_text_is_absent()
    {
        var m = Make(("x/y", new[] { "z" }), ("z", Array.Empty<string>()));
        var back = BundleManifest.FromJson(m.ToJson())!;
        Assert.Equal(m.AllBundles, back.AllBundles);
        Assert.Equal(new[] { "z" }, back.GetAllDependencies("x/y"));
        // A missing dependency list or a repeated name in the text gives null, whereas a repeated
        // name passed to FromDirect throws.
        foreach (var bad in new[] { "", "{", "[]", "{\"bundles\":[{\"name\":\"a\"}]}", "{\"bundles\":[{\"name\":\"a\",\"dependencies\":[]},{\"name\":\"a\",\"dependencies\":[]}]}" })
            Assert.Null(BundleManifest.FromJson(bad));
        Assert.Throws<ArgumentException>(() => Make(("a", Array.Empty<string>()), ("a", Array.Empty<string>())));
    }
}
