using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace nkorvu;

// What the player touched: the ground under a screen point, the general under a finished touch or
// click, and whether a UI element lies under the pointer. Screen points given by scripts count y
// from the bottom, as cameras and the UI listeners' positions do; the pointer and touches count it
// from the top, so picking them flips y.
public partial class GameUtility
{
    /// <summary>The answer of <see cref="ScreenPos2TerrainPos"/> when the ray hits nothing.</summary>
    public static readonly Vector3 NoTerrainHit = new(-1000, -1000, -1000);

    /// <summary>Reused by every UI check; empty between calls.</summary>
    private static readonly List<UiHit> raycastResultList = new();

    /// <summary>The first point on the named layer under the screen point (y from the bottom), through the main camera.</summary>
    public static Vector3 ScreenPos2TerrainPos(float x, float y, string layerName)
    {
        var camera = Camera.Main;
        if (!EngineObject.IsAlive(camera)) return NoTerrainHit;
        var ray = camera.ScreenPointToRay(new Vector3(x, y, 0));
        int mask = string.IsNullOrEmpty(layerName) ? 0 : Layers.GetMask(layerName);
        if (mask == 0) return NoTerrainHit;
        return Physics.Raycast(ray, out var hit, float.PositiveInfinity, mask) ? hit.Point : NoTerrainHit;
    }

    /// <summary>
    /// The number of the general hit by a touch or click that ended this frame, read from the hit
    /// collider's object name; 0 for no hit, a name that is not a number, a layer outside 0 to 31,
    /// or a UI element under the pointer.
    /// </summary>
    public static int TouchWujiangIndex(int layer, Camera camera, PointerEventData eventData)
    {
        if (eventData == null || !EngineObject.IsAlive(camera)) return 0;
        if (layer is < 0 or >= Layers.Count)
        {
            Log.Warning("TouchWujiangIndex: layer " + layer + " is not a layer (0 to 31)");
            return 0;
        }
        if (!FinishedPointer(out var pointer)) return 0;
        var ray = camera.ScreenPointToRay(CameraScreenPoint(pointer));
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, Layers.MaskOf(layer))) return 0;
        var owner = hit.Collider?.SceneObject;
        if (!EngineObject.IsAlive(owner) ||
            !int.TryParse(owner.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
            return 0;
        return CheckGuiRaycastObjects(eventData) ? 0 : number;
    }

    /// <summary>True when a UI element lies under the event data's position (moved to a touch or click that ended this frame).</summary>
    public static bool CheckGuiRaycastObjects(PointerEventData eventData)
    {
        if (eventData == null) return false;
        var events = EventSystem.Current;
        if (!EngineObject.IsAlive(events)) return false;
        if (FinishedPointer(out var pointer)) eventData.PressAt(pointer);
        raycastResultList.Clear();
        try
        {
            events.RaycastAll(eventData.Position, raycastResultList);
            return raycastResultList.Count > 0;
        }
        finally
        {
            raycastResultList.Clear();
        }
    }

    /// <summary>The position of the one touch that ended or was cancelled this frame, or of a primary click released this frame.</summary>
    private static bool FinishedPointer(out Vector2 position)
    {
        position = default;
        if (Input.TouchSupported)
        {
            if (Input.TouchCount != 1) return false;
            var touch = Input.GetTouch(0);
            if (touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return false;
            position = touch.Position;
            return true;
        }
        if (!Input.MouseReleasedThisFrame) return false;
        position = Input.PointerPosition;
        return true;
    }

    internal static int RaycastResultCount => raycastResultList.Count;

    /// <summary>Test hook: leaves a hit in the shared list, as a step that threw half-way once could.</summary>
    internal static void LeaveStaleRaycastResult(SceneObject hit) =>
        raycastResultList.Add(new UiHit(hit.GetComponent<Graphic>(), null));

    private static Vector3 CameraScreenPoint(Vector2 fromTop) => new(fromTop.X, Screen.Height - fromTop.Y, 0);
}
