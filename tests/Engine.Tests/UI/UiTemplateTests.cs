/*
 * Builds a login screen from a JSON template, drives it with injected pointer and keyboard input,
 * and checks the state of the controls and the captured log. Build has to write the texture the
 * template names before the template is instantiated, then runs a frame. Click and typing reach
 * the controls only through frames of the loop. The other tests feed in a faulty template, a
 * texture name and a template file, without Build.
 */
using System.Numerics;
using Engine.Tests.Bundles;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class UiTemplateTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    private readonly TestSupport.LogCapture _capture = new();

    public void Dispose()
    {
        // The capture ends before the loop does, so lines logged while the loop shuts down are not
        // collected.
        _capture.Dispose();
        _loop.Dispose();
    }

    // "Type: line", so a test can ask for the warnings and errors by their start.
    private IEnumerable<string> Logged
    {
        // ToList copies the lines while the lock is held. A lazy query would be read by the caller
        // after the lock is released, when another thread may be adding lines.
        get { lock (_capture.Lines) return _capture.Lines.Select(l => $"{l.Type}: {l.Line}").ToList(); }
    }

    /// <summary>
    /// References such as textComponent and fillRect are paths from the component's own object, and
    /// "." is that object itself. Anchors and pivot at zero make anchoredPosition the top left
    /// corner: the input covers 100,100 to 400,140 and the button 100,200 to 220,240. The tests
    /// click at fixed points inside these, so moving an element here means changing the clicks.
    /// Blocker comes last among its siblings and covers the screen, but starts inactive.
    /// </summary>
    private const string Screen = """
    {
      "name": "UIRoot",
      "components": [
        { "type": "RectTransform" },
        { "type": "Canvas", "properties": { "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5 } },
        { "type": "GraphicRaycaster" }
      ],
      "children": [
        { "name": "EventSystem", "components": [ { "type": "EventSystem" } ] },
        { "name": "LoginScreen",
          "components": [ { "type": "RectTransform", "properties": { "stretch": true } } ],
          "children": [
            { "name": "LoginRoot",
              "components": [ { "type": "RectTransform", "properties": { "stretch": true } } ],
              "children": [
                { "name": "AccountRoot",
                  "components": [ { "type": "RectTransform", "properties": { "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "sizeDelta": [300, 40], "anchoredPosition": [100, 100] } } ],
                  "children": [
                    { "name": "AccountInput",
                      "components": [
                        { "type": "RectTransform", "properties": { "stretch": true } },
                        { "type": "Image", "properties": { "sprite": "ui/frame.png", "type": "Sliced", "border": [2, 2, 2, 2], "color": "#FFFFFFCC" } },
                        { "type": "InputField", "properties": { "textComponent": "Text", "placeholder": "Placeholder", "contentType": "Password", "characterLimit": 6 } }
                      ],
                      "children": [
                        { "name": "Text", "components": [ { "type": "RectTransform", "properties": { "stretch": true } },
                                                           { "type": "Text", "properties": { "fontSize": 20, "wrap": false, "color": [0, 0, 0, 1] } } ] },
                        { "name": "Placeholder", "components": [ { "type": "RectTransform", "properties": { "stretch": true } },
                                                                  { "type": "Text", "properties": { "text": "請輸入密碼", "fontSize": 20 } } ] }
                      ] }
                  ] },
                { "name": "LoginBtn",
                  "components": [
                    { "type": "RectTransform", "properties": { "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "sizeDelta": [120, 40], "anchoredPosition": [100, 200] } },
                    { "type": "Image" },
                    { "type": "Button", "properties": { "targetGraphic": "." } }
                  ],
                  "children": [ { "name": "Label", "components": [ { "type": "RectTransform", "properties": { "stretch": true } },
                                                                  { "type": "Text", "properties": { "text": "登入", "alignment": "MiddleCenter" } } ] } ] }
              ] },
            { "name": "SliderBar",
              "components": [
                { "type": "RectTransform", "properties": { "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "sizeDelta": [200, 20], "anchoredPosition": [100, 300] } },
                { "type": "Slider", "properties": { "fillRect": "Fill Area/Fill", "value": 0.25 } }
              ],
              "children": [
                { "name": "Fill Area", "components": [ { "type": "RectTransform", "properties": { "stretch": true } } ],
                  "children": [ { "name": "Fill", "components": [ { "type": "RectTransform", "properties": { "stretch": true } }, { "type": "Image" } ] } ] }
              ] },
            { "name": "Blocker", "active": false, "components": [ { "type": "RectTransform", "properties": { "stretch": true } }, { "type": "RaycastBlocker" } ] }
          ] }
      ]
    }
    """;

    private SceneObject Build()
    {
        Directory.CreateDirectory(Path.Combine(App.StreamingFolder, "ui"));
        // Four bytes for each of 4x4 pixels, all 255: an opaque white image.
        var px = new byte[4 * 4 * 4];
        Array.Fill(px, (byte)255);
        File.WriteAllBytes(Path.Combine(App.StreamingFolder, "ui", "frame.png"), TestPng.Encode(4, 4, px));
        var root = ObjectTemplate.FromJson("UIRoot", Screen).Instantiate();
        _loop.Frame();
        return root;
    }

    /// <summary>
    /// Press and release go into separate frames, so the controls see the button go down in one and
    /// come up in the next.
    /// </summary>
    private void Click(float x, float y)
    {
        _loop.InjectInput(s => { s.PointerPosition = new Vector2(x, y); s.ButtonPressed[0] = true; s.ButtonHeld[0] = true; });
        _loop.Frame();
        _loop.InjectInput(s => { s.ButtonHeld[0] = false; s.ButtonReleased[0] = true; });
        _loop.Frame();
    }

    [Fact]
    public void A_screen_template_builds_working_controls_that_clicks_and_typing_reach()
    {
        Build();
        var field = SceneObject.Find("UIRoot/LoginScreen/LoginRoot/AccountRoot/AccountInput").GetComponent<InputField>();
        var button = SceneObject.Find("UIRoot/LoginScreen/LoginRoot/LoginBtn").GetComponent<Button>();
        var slider = SceneObject.Find("UIRoot/LoginScreen/SliderBar").GetComponent<Slider>();
        var image = field.GetComponent<Image>();
        Assert.Equal(ImageType.Sliced, image.Type);
        // The size matches the file written by Build, which shows that the sprite was really
        // loaded from it.
        Assert.Equal((4, 4), ((int)image.Sprite.Width, (int)image.Sprite.Height));
        // The last two digits of the template's colour are alpha: CC is 204, and 204 / 255 = 0.8.
        Assert.Equal(0.8f, image.Color.A, 2);
        Assert.Equal("請輸入密碼", ((Text)field.Placeholder).Value);
        // The template's "." was resolved to the image beside the button, not to a copy.
        Assert.Same(button.GetComponent<Image>(), button.TargetGraphic);

        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The point lies inside the input field. The click gives it the focus, without which the
        // typed text would not arrive.
        Click(150, 120);
        _loop.InjectInput(s => s.Typed.Append("secret123"));
        _loop.Frame();
        // The limit of 6 characters cuts off "123".
        Assert.Equal("secret", field.Value);
        // For a password the field keeps the plain value, and only the text component shows one
        // star per character.
        Assert.Equal("******", field.TextComponent.Value);
        // The click lands on the button and also takes the focus from the field.
        Click(150, 220);
        Assert.Equal(1, clicks);
        Assert.False(field.IsFocused);

        Assert.Equal(0.25f, slider.Value);
        // The slider's value of 0.25 makes the fill a quarter of the 200 wide bar, so 50.
        RectTransformTests.AssertRect(new RectF(100, 300, 50, 20), slider.FillRect.ScreenRect);

        // The blocking layer, once active, takes the clicks meant for the button.
        SceneObject.Find("UIRoot/LoginScreen/Blocker").SetActive(true);
        // The same point as before, but the count stays at 1, as the blocker now lies above the
        // button.
        Click(150, 220);
        Assert.Equal(1, clicks);
        // This looks at the whole log since the test began, so a property or reference in the
        // template that is not understood fails here as well.
        Assert.DoesNotContain(Logged, l => l.StartsWith("Warning") || l.StartsWith("Error"));
    }

    [Fact]
    public void Misspelt_properties_missing_references_and_bad_values_are_logged()
    {
        // Three different mistakes: a property name that does not exist, a reference to a missing
        // object and a word that is no alignment.
        const string json = """
        { "name": "Root", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ],
          "children": [
            { "name": "S", "components": [ { "type": "Slider", "properties": { "fillRekt": "x", "fillRect": "Nowhere" } } ] },
            { "name": "T", "components": [ { "type": "Text", "properties": { "alignment": "Sideways" } } ] }
          ] }
        """;
        // None of the mistakes throws out of Instantiate; they can be seen only in the log.
        ObjectTemplate.FromJson("Root", json).Instantiate();
        Assert.Contains(Logged, l => l.Contains("no property named fillRekt"));
        Assert.Contains(Logged, l => l.Contains("finds no object at 'Nowhere'"));
        Assert.Contains(Logged, l => l.StartsWith("Error") && l.Contains("Sideways"));
    }

    [Fact]
    public void A_texture_name_outside_the_streaming_folder_is_refused()
    {
        // The name climbs out of the folder with "..". The caller gets null and a log line, not an
        // exception.
        Assert.Null(TemplateAssets.LoadTexture("../../etc/passwd"));
        Assert.Contains(Logged, l => l.Contains("leaves the streaming folder"));
    }

    [Fact]
    public void Template_files_load_from_disk()
    {
        // The test does not write the sprite file the template names, so it checks the object tree
        // only.
        string path = Path.Combine(App.TemporaryFolder, "screen.json");
        File.WriteAllText(path, Screen);
        var root = TemplateFile.Instantiate(path);
        Assert.Equal("UIRoot", root.Name);
        Assert.NotNull(SceneObject.Find("UIRoot/LoginScreen/SliderBar"));
    }
}
