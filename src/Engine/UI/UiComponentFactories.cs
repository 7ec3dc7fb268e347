/*
 * Teaches the template system to build the UI components from JSON. Register passes each type name
 * and an apply function to Add, which wraps them in a factory for ComponentFactories; until
 * Register has run, none of these names is registered from here. When a factory runs, it gets the
 * component, lets the apply function copy properties onto it, and then reports keys nobody read.
 * ApplyGraphic, ApplySelectable and Enabled hold the properties that several components share, and
 * Ref hands links to other objects to TemplateReferences.
 */
using System.Text.Json.Nodes;

namespace Engine.UI;

/// <summary>
/// The template factories of the UI components, under their type names. Properties use the
/// components' names in camel case; references to other objects are paths below the component's
/// object ("." for itself, "/Root/Child" from a root); textures are names for
/// <see cref="TemplateAssets"/>. Colours are [r, g, b, a] or "#RRGGBBAA".
/// </summary>
public static class UiComponentFactories
{
    /// <summary>
    /// Shared by the whole process and not reset here, so the factories are registered a single
    /// time.
    /// </summary>
    private static bool s_registered;

    /// <summary>Registers every UI factory once; later calls do nothing.</summary>
    public static void Register()
    {
        if (s_registered) return;
        s_registered = true;
        Add<RectTransform>("RectTransform", ApplyRect);
        Add<Canvas>("Canvas", (c, p) =>
        {
            // Reads pass the component's current value as the fallback, so a key the template
            // leaves out keeps the component's own default. The other apply functions follow the
            // same pattern.
            c.ScaleMode = p.Enum("scaleMode", c.ScaleMode);
            c.ReferenceResolution = p.Vector2("referenceResolution", c.ReferenceResolution);
            c.MatchWidthOrHeight = p.Float("matchWidthOrHeight", c.MatchWidthOrHeight);
            c.ConstantScale = p.Float("constantScale", c.ConstantScale);
            c.SortOrder = p.Int("sortOrder", c.SortOrder);
            c.OverrideSorting = p.Bool("overrideSorting", c.OverrideSorting);
            Enabled(c, p);
        });
        Add<CanvasGroup>("CanvasGroup", (g, p) =>
        {
            g.Alpha = p.Float("alpha", g.Alpha);
            g.Interactable = p.Bool("interactable", g.Interactable);
            g.BlocksRaycasts = p.Bool("blocksRaycasts", g.BlocksRaycasts);
            g.IgnoreParentGroups = p.Bool("ignoreParentGroups", g.IgnoreParentGroups);
            Enabled(g, p);
        });
        // Enabled takes any Behaviour, so it serves directly as the apply function of a component
        // whose only template property is "enabled".
        Add<GraphicRaycaster>("GraphicRaycaster", Enabled);
        Add<EventSystem>("EventSystem", (e, p) => { e.DragThreshold = p.Float("dragThreshold", e.DragThreshold); Enabled(e, p); });
        Add<RectMask>("RectMask", Enabled);
        Add<RaycastBlocker>("RaycastBlocker", ApplyGraphic);
        Add<PointerListener>("PointerListener", Enabled);
        Add<Image>("Image", (i, p) =>
        {
            ApplyGraphic(i, p);
            // The cast gives null when the loaded asset is not a Material; without the key the
            // image's material is left alone.
            if (p.String("material") is { } material) i.Material = TemplateAssets.LoadObject(material) as Material;
            var texture = TemplateAssets.LoadTexture(p.String("sprite"));
            // A missing region arrives as an empty rectangle, which the Sprite constructor
            // replaces with the whole texture.
            if (texture != null) i.Sprite = new Sprite(texture, p.Rect("region", default), p.Vector4("border", default));
            else { p.Has("region"); p.Has("border"); }
            i.Type = p.Enum("type", i.Type);
            i.FillMethod = p.Enum("fillMethod", i.FillMethod);
            i.FillOrigin = p.Enum("fillOrigin", i.FillOrigin);
            i.FillAmount = p.Float("fillAmount", i.FillAmount);
            i.FillClockwise = p.Bool("fillClockwise", i.FillClockwise);
            i.FillCenter = p.Bool("fillCenter", i.FillCenter);
            i.PreserveAspect = p.Bool("preserveAspect", i.PreserveAspect);
            // This is a command rather than a stored property: it runs once, after the sprite and
            // the fill settings are in place.
            if (p.Bool("nativeSize", false)) i.SetNativeSize();
        });
        Add<RawImage>("RawImage", (r, p) =>
        {
            ApplyGraphic(r, p);
            // Assigned even when the key is missing, unlike the sprite of an Image, which is
            // replaced only when a texture was loaded.
            r.Texture = TemplateAssets.LoadTexture(p.String("texture"));
            r.UvRect = p.Rect("uvRect", r.UvRect);
        });
        Add<Text>("Text", (t, p) =>
        {
            ApplyGraphic(t, p);
            // Text's setters return early on an equal value, so keys left out of the template
            // trigger no dirty callbacks.
            t.Value = p.String("text", t.Value);
            t.FontSize = p.Float("fontSize", t.FontSize);
            t.Alignment = p.Enum("alignment", t.Alignment);
            t.Wrap = p.Bool("wrap", t.Wrap);
            t.LineSpacing = p.Float("lineSpacing", t.LineSpacing);
        });
        Add<Button>("Button", ApplySelectable);
        Add<Toggle>("Toggle", (t, p) =>
        {
            ApplySelectable(t, p);
            Ref(t, p, "graphic", o => t.Graphic = o.GetComponent<Graphic>());
            Ref(t, p, "group", o => t.Group = o.GetComponent<ToggleGroup>());
            // The order against the group link does not matter: Set tells a group that is already
            // there, and the Group setter tells one that is assigned later.
            t.SetIsOnWithoutNotify(p.Bool("isOn", t.IsOn));
        });
        Add<ToggleGroup>("ToggleGroup", (g, p) => { g.AllowSwitchOff = p.Bool("allowSwitchOff", g.AllowSwitchOff); Enabled(g, p); });
        Add<Slider>("Slider", (s, p) =>
        {
            ApplySelectable(s, p);
            Ref(s, p, "fillRect", o => s.FillRect = o.GetComponent<RectTransform>());
            Ref(s, p, "handleRect", o => s.HandleRect = o.GetComponent<RectTransform>());
            s.Direction = p.Enum("direction", s.Direction);
            // Must come before the range and the value, because its setter does not round; only
            // the later Set calls do.
            s.WholeNumbers = p.Bool("wholeNumbers", s.WholeNumbers);
            s.MinValue = p.Float("minValue", s.MinValue);
            s.MaxValue = p.Float("maxValue", s.MaxValue);
            // Must come after the range, since each Set clamps. For minimum 10, maximum 20 and
            // value 15, setting the value first would clamp it to 1 in the default range 0 to 1,
            // and the new limits would then lift it only to 10.
            s.SetValueWithoutNotify(p.Float("value", s.Value));
        });
        Add<InputField>("InputField", (f, p) =>
        {
            ApplySelectable(f, p);
            Ref(f, p, "textComponent", o => f.TextComponent = o.GetComponent<Text>());
            Ref(f, p, "placeholder", o => f.Placeholder = o.GetComponent<Graphic>());
            f.ContentType = p.Enum("contentType", f.ContentType);
            f.CharacterLimit = p.Int("characterLimit", f.CharacterLimit);
            var mask = p.String("asteriskChar");
            // Only the first UTF-16 unit of the string is used; a missing or empty string keeps
            // the current character.
            if (!string.IsNullOrEmpty(mask)) f.AsteriskChar = mask[0];
            f.ReadOnly = p.Bool("readOnly", f.ReadOnly);
            f.SetTextWithoutNotify(p.String("text", f.Value));
        });
        Add<ScrollArea>("ScrollArea", (s, p) =>
        {
            Ref(s, p, "content", o => s.Content = o.GetComponent<RectTransform>());
            Ref(s, p, "viewport", o => s.Viewport = o.GetComponent<RectTransform>());
            s.Horizontal = p.Bool("horizontal", s.Horizontal);
            s.Vertical = p.Bool("vertical", s.Vertical);
            s.ScrollSensitivity = p.Float("scrollSensitivity", s.ScrollSensitivity);
            s.Inertia = p.Bool("inertia", s.Inertia);
            s.DecelerationRate = p.Float("decelerationRate", s.DecelerationRate);
            Enabled(s, p);
        });
    }

    /// <summary>
    /// Wraps a typed apply function in the untyped factory that ComponentFactories stores. The cast
    /// to T goes through Component because C# allows no direct conversion from RectTransform to the
    /// type parameter.
    /// </summary>
    private static void Add<T>(string name, Action<T, TemplateProperties> apply) where T : Component, new() =>
        ComponentFactories.Register(name, (obj, json) =>
        {
            // One layout per object: a template that names it after a graphic updates the same one.
            T c = typeof(T) == typeof(RectTransform) ? (T)(Component)RectTransform.Of(obj) : obj.AddComponent<T>();
            // Made anew for each component, so the report of unread keys covers this component's
            // JSON alone.
            var props = new TemplateProperties(json);
            apply(c, props);
            // Has to follow apply, which does the reading; before it, every key would still count
            // as unread.
            props.WarnUnread(name, obj.Name);
            return c;
        });

    private static void ApplyRect(RectTransform r, TemplateProperties p)
    {
        // Comes first so that explicit anchors, size and position in the same template override
        // what stretching set.
        if (p.Bool("stretch", false)) r.Stretch();
        r.AnchorMin = p.Vector2("anchorMin", r.AnchorMin);
        r.AnchorMax = p.Vector2("anchorMax", r.AnchorMax);
        r.Pivot = p.Vector2("pivot", r.Pivot);
        r.SizeDelta = p.Vector2("sizeDelta", r.SizeDelta);
        r.AnchoredPosition = p.Vector2("anchoredPosition", r.AnchoredPosition);
        // The offsets are written last and only when present, so they have the final word over
        // size and position, and a template without them triggers no offset setter.
        if (p.Has("offsetMin")) r.OffsetMin = p.Vector2("offsetMin", r.OffsetMin);
        if (p.Has("offsetMax")) r.OffsetMax = p.Vector2("offsetMax", r.OffsetMax);
    }

    private static void Enabled(Behaviour b, TemplateProperties p) => b.Enabled = p.Bool("enabled", b.Enabled);

    /// <summary>
    /// Called first by the Image, RawImage and Text functions, so "enabled" takes effect before
    /// their own properties are set.
    /// </summary>
    private static void ApplyGraphic(Graphic g, TemplateProperties p)
    {
        g.Color = p.Color("color", g.Color);
        g.RaycastTarget = p.Bool("raycastTarget", g.RaycastTarget);
        Enabled(g, p);
    }

    private static void ApplySelectable(Selectable s, TemplateProperties p)
    {
        s.Interactable = p.Bool("interactable", s.Interactable);
        // The link is handed over as a path with a callback, so the target graphic need not be
        // assigned by the time the colours below are set.
        Ref(s, p, "targetGraphic", o => s.TargetGraphic = o.GetComponent<Graphic>());
        s.NormalColor = p.Color("normalColor", s.NormalColor);
        s.HighlightedColor = p.Color("highlightedColor", s.HighlightedColor);
        s.PressedColor = p.Color("pressedColor", s.PressedColor);
        s.DisabledColor = p.Color("disabledColor", s.DisabledColor);
        Enabled(s, p);
    }

    /// <summary>
    /// Toggle and Slider call TemplateReferences.Resolve on themselves before they update their
    /// visuals, so a link may be filled in after the factory has returned. The callbacks look up a
    /// component on the object found, and store null if it has none.
    /// </summary>
    private static void Ref(Component owner, TemplateProperties p, string key, Action<SceneObject> assign) =>
        TemplateReferences.Add(owner, p.String(key), assign);
}
