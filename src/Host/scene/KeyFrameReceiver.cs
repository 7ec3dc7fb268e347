using Engine;

/// <summary>Hears a character's animation events so that they always find a receiver; it does nothing with them.</summary>
public sealed class KeyFrameReceiver : Behaviour
{
    public void OnSkillKeyFrame(int animID) { }

    public void OnPrepareDone() { }
}
