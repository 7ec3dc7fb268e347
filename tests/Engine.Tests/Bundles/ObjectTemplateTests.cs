/*
 * Builds scene objects from JSON templates in a headless loop and checks the resulting tree, the
 * wake-up order and the errors. ObjectTemplate.FromJson parses text or bytes, and Instantiate then
 * turns the template into objects, asking ComponentFactories for components by type name. The
 * nested Label is the probe: its factory copies a text property into it, and its wake-up writes to
 * a shared log. The constructor must register that factory before a template is instantiated, and
 * Dispose takes it out again.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine.Tests.Bundles;

public class ObjectTemplateTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    /// <summary>
    /// Static because the factory creates the labels and they hold no reference to the test. It
    /// outlives a test instance, so the constructor clears it before each test.
    /// </summary>
    private static readonly List<string> WakeLog = new();

    public ObjectTemplateTests()
    {
        WakeLog.Clear();
        ComponentFactories.Register<Label>("Label", (l, p) => l.Text = (string)p["text"]);
    }

    public void Dispose()
    {
        ComponentFactories.Unregister("Label");
        _loop.Dispose();
    }

    /// <summary>
    /// Records what a component can see at wake-up: the child count shows whether the children were
    /// already attached, and the logged text shows whether the properties were already set.
    /// </summary>
    private sealed class Label : Behaviour
    {
        public string Text;
        public int ChildrenAtWake;
        protected override void OnWake()
        {
            ChildrenAtWake = Transform.ChildCount;
            WakeLog.Add(SceneObject.Name + ":" + Text);
        }
    }

    /// <summary>
    /// Mixes in cases that must not stop the build: comments, a component type with no factory, and
    /// an inactive child. The Title rotation is a quaternion in x, y, z, w order, a quarter turn
    /// about z.
    /// </summary>
    private const string Json = """
    {
      // comments are allowed
      "name": "Dialog", "layer": 5, "position": [1, 2, 3], "scale": [2, 2, 2],
      "components": [ { "type": "Label", "properties": { "text": "root" } }, { "type": "Unknown" } ],
      "children": [
        { "name": "Title", "rotation": [0, 0, 0.7071068, 0.7071068],
          "components": [ { "type": "Label", "properties": { "text": "title", "icon": "UI/Textures/Icon.png" } } ] },
        { "name": "Hidden", "active": false, "components": [ { "type": "Label", "properties": { "text": "hidden" } } ] }
      ]
    }
    """;

    [Fact]
    public void Instantiate_builds_the_tree_and_wakes_components_once_the_tree_exists()
    {
        var parent = new SceneObject("UIRoot");
        var template = ObjectTemplate.FromJson("Dialog.prefab", Json);
        var dialog = template.Instantiate(parent.Transform);

        Assert.Same(parent.Transform, dialog.Transform.Parent);
        Assert.Equal(5, dialog.Layer);
        Assert.Equal(new Vector3(1, 2, 3), dialog.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), dialog.Transform.LocalScale);
        Assert.Equal(2, dialog.Transform.ChildCount);
        var title = dialog.Transform.Find("Title");
        Assert.Equal("title", title.SceneObject.GetComponent<Label>().Text);
        Assert.Equal(0.7071068f, title.LocalRotation.Z, 5);
        Assert.False(dialog.Transform.Find("Hidden").SceneObject.ActiveSelf);

        // The inactive Hidden child is built but does not wake, so three labels give two entries.
        // The root wakes before its child, yet already counts both children.
        Assert.Equal(["Dialog:root", "Title:title"], WakeLog);
        Assert.Equal(2, dialog.GetComponent<Label>().ChildrenAtWake);
        // A template can be instantiated again, here without a parent. This comes after the log
        // check because it wakes more labels, which add entries.
        Assert.Equal("root", template.Instantiate().GetComponent<Label>().Text);
    }

    /// <summary>
    /// The expected order is document order, parent before children. The icon path is listed
    /// although the Label factory never reads that property.
    /// </summary>
    [Fact]
    public void Property_texts_list_every_text_so_the_build_can_find_referenced_assets()
    {
        var template = ObjectTemplate.FromJson("Dialog.prefab", Json);
        Assert.Equal(["root", "title", "UI/Textures/Icon.png", "hidden"], template.PropertyTexts());
    }

    /// <summary>
    /// In turn: a root that is no object, a component without a type, a position of two numbers, a
    /// child that is a number, and text that is no JSON. Both overloads must report the same
    /// exception type.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{\"components\":[{\"properties\":{}}]}")]
    [InlineData("{\"position\":[1,2]}")]
    [InlineData("{\"children\":[3]}")]
    [InlineData("{ not json")]
    public void Malformed_templates_are_format_errors(string json)
    {
        Assert.Throws<FormatException>(() => ObjectTemplate.FromJson("x", json));
        Assert.Throws<FormatException>(() => ObjectTemplate.FromJson("x", System.Text.Encoding.UTF8.GetBytes(json)));
    }

    public static TheoryData<string, byte[]> EncodedTemplates
    {
        get
        {
            // Besides the accented letter, the text holds a comment and a trailing comma, so the
            // byte path must tolerate both. In UTF-8 the é takes bytes 12 and 13; the last case
            // drops byte 13 and puts 0xE9 at 12, which no continuation byte follows.
            const string json = "{\"name\":\"Café\", /* note */ \"children\":[{\"name\":\"B\"},]}";
            var utf8 = System.Text.Encoding.UTF8;
            return new()
            {
                { "Café", utf8.GetBytes(json) },
                { "Café", utf8.GetPreamble().Concat(utf8.GetBytes(json)).ToArray() },
                { "Café", System.Text.Encoding.Unicode.GetPreamble().Concat(System.Text.Encoding.Unicode.GetBytes(json)).ToArray() },
                // A byte that is no UTF-8 reads as the replacement character, as in the text form.
                { "Caf\uFFFD", utf8.GetBytes(json).Where((_, i) => i != 13).Select((b, i) => i == 12 ? (byte)0xE9 : b).ToArray() },
            };
        }
    }

    [Theory]
    [MemberData(nameof(EncodedTemplates))]
    public void Template_bytes_read_as_their_text_would(string name, byte[] bytes)
    {
        var t = ObjectTemplate.FromJson("x", bytes);
        Assert.Equal(name, t.Root.Name);
        Assert.Equal("B", Assert.Single(t.Root.Children).Name);
    }

    [Fact]
    public void A_factory_that_throws_costs_its_component_only()
    {
        // The factory table is shared beyond this test, so the entry is removed in the finally
        // block even when an assertion fails.
        ComponentFactories.Register("Boom", (_, _) => throw new InvalidOperationException("boom"));
        try
        {
            var o = ObjectTemplate.FromJson("x", """{"components":[{"type":"Boom"},{"type":"Label","properties":{"text":"ok"}}]}""").Instantiate();
            Assert.Equal("ok", o.GetComponent<Label>().Text);
        }
        finally
        {
            ComponentFactories.Unregister("Boom");
        }
    }
}
