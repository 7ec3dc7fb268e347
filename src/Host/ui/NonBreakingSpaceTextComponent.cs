using Engine;
using Engine.UI;

namespace mirt;

/// <summary>Turns the spaces of its text into no-break spaces, so lines never break between its words.</summary>
public class NonBreakingSpaceTextComponent : Behaviour
{
    public static readonly string no_breaking_space = "\u00A0";

    protected Text mytext;

    protected override void OnStart()
    {
        mytext = GetComponent<Text>();
        if (mytext == null) return;
        mytext.RegisterDirtyVerticesCallback(SetMyText);
        SetMyText();
    }

    public void SetMyText()
    {
        if (mytext == null) return;
        string value = mytext.Value;
        if (value.Contains(' ')) mytext.Value = value.Replace(" ", no_breaking_space);
    }

    // The text outlives this component when only the component goes: it must not call back into it.
    protected override void OnDestroy()
    {
        if (mytext != null) mytext.UnregisterDirtyVerticesCallback(SetMyText);
        mytext = null;
    }
}
