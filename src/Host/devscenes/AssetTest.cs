/*
 * Draws two buttons that search the loaded textures, or the transforms under the scene roots, and
 * log each name that contains a watched number.
 */
using Engine;

namespace nkorvu;

/// <summary>Lists the loaded textures and scene objects of three generals by name, to spot what stays loaded.</summary>
public class AssetTest : Behaviour, IGuiPass
{
    public static readonly string[] Watched = { "1004", "1003", "1002" };

    public GuiStyle fontStype;

    protected override void OnStart() => fontStype = new GuiStyle(Gui.Skin.Button) { FontSize = 22 };

    public void OnGUI()
    {
        Gui.Skin.Button.FontSize = 24;
        Gui.Space(100);
        if (Gui.Button("All Texture", 200, 60))
            foreach (var t in TextureBase.FindAllLoaded())
                if (IsWatched(t.Name)) Log.Error("===========TexName : " + t.Name);
        Gui.Space(100);
        // Inactive objects are included, so a hidden leftover is listed too.
        if (Gui.Button("All GameObject", 200, 60))
            foreach (var root in SceneObject.Roots())
                foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true))
                    if (IsWatched(t.SceneObject.Name)) Log.Error("===========GOName : " + t.SceneObject.Name);
    }

    /// <summary>
    /// Matches anywhere in the name: "1004_1" counts, and so does "21004". A null or empty name
    /// never matches, and the check keeps Contains from being called on null.
    /// </summary>
    private static bool IsWatched(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var w in Watched)
            if (name.Contains(w, StringComparison.Ordinal)) return true;
        return false;
    }
}
