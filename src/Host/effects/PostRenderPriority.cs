using Scripting;

namespace nkorvu;

/// <summary>Order of the effects drawn after a camera renders: greater values are drawn later, on top.</summary>
[LuaType]
public enum PostRenderPriority
{
    GrabPass = 0,
    ScreenFlip = 1,
    GuideBuildingMaskEffect = 2,
    GuideMaskEffect = 3,
    ScreenColorEffectWithObj = 4,
    ScreenColorEffect0 = 5,
    ScreenColorEffect1 = 6,
    ScreenColorEffect2 = 7,
    ScreenColorEffect3 = 8,
    ScreenSummonEffect = 9,
    CloseUpEffect = 10,
    EyeBlinkEffect = 11,
}
