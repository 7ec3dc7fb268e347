using Engine;
using Engine.Playables;
using nkorvu;
using Scripting;

namespace mirt;

/// <summary>
/// The custom-animation track's mixer: when a clip's weight rises above 0.0001 the bound
/// character cross-fades into the clip's state, and when it falls back it returns to "idle" if it
/// is still in that state. A fault that would repeat every frame is logged once until it clears.
/// </summary>
[LuaType]
public class CustomAnimMixer : PlayableBehaviour
{
    public const string NotPlayingError = "not Playing";
    public const string NoBindingError = "Track bindings is null, Please check lua config";

    [Flags]
    private enum Fault : byte { None = 0, NotPlaying = 1, NoBinding = 2, WrongBinding = 4 }

    private Animator m_anim;
    // The faults written and not seen to clear since.
    private Fault m_reported;

    public override void ProcessFrame(Playable playable, FrameData info, EngineObject playerData)
    {
        if (playable.PlayState != PlayState.Playing)
        {
            Report(Fault.NotPlaying, NotPlayingError);
            return;
        }
        m_reported &= ~Fault.NotPlaying;
        m_anim = playerData switch
        {
            SceneObject o => o.GetComponent<Animator>(),
            Animator a => a,
            _ => null,
        };
        if (m_anim == null)
        {
            if (playerData is null || playerData is SceneObject || playerData.IsDestroyed) Report(Fault.NoBinding, NoBindingError);
            else Report(Fault.WrongBinding, NoBindingError + ": a " + playerData.GetType().Name + " is bound, not an animator");
            return;
        }
        m_reported &= ~(Fault.NoBinding | Fault.WrongBinding);
        for (int i = 0; i < playable.InputCount; i++)
        {
            var shot = playable.GetInput(i)?.GetBehaviour<CustomAnimShotPlayable>();
            if (shot == null) continue;
            float w = playable.GetInputWeight(i);
            if (w > 0.0001f && !shot.clipExecuted)
            {
                shot.clipExecuted = true;
                GameUtility.ForceCrossFade(m_anim, shot.animName, 0.2f, 0, float.NegativeInfinity);
            }
            else if (w <= 0.0001f && shot.clipExecuted)
            {
                shot.clipExecuted = false;
                if (m_anim.GetCurrentStateInfo(0).FullPath == "Base Layer." + shot.animName)
                    GameUtility.ForceCrossFade(m_anim, "idle", 0.2f, 0, float.NegativeInfinity);
            }
        }
    }

    private void Report(Fault fault, string text)
    {
        if ((m_reported & fault) != 0) return;
        m_reported |= fault;
        Log.Error(text);
    }
}
