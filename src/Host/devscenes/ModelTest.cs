/*
 * Places and faces the model once at start, then lets the GUI buttons set two turn flags that
 * OnUpdate turns into motion. Setup leaves modelTrans null when there is no model and animator
 * null when the model has none, and the later methods test for that. State buttons act directly on
 * the animator.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace nkorvu;

/// <summary>Shows a model turned towards the camera, with buttons that spin it and play its states.</summary>
public class ModelTest : Behaviour, IGuiPass
{
    /// <summary>
    /// Degrees per second, as OnUpdate scales it by the frame time: at 0.02 s a frame turns 4
    /// degrees.
    /// </summary>
    public const float TurnSpeed = 200;
    public static readonly string[] States = { "show_idle", "skill1", "prepare" };
    public const string LeftLabel = "左旋转";
    public const string RightLabel = "右旋转";

    public int modelID;
    public SceneObject modelGo;

    private Transform modelTrans;
    private Animator animator;
    private bool leftRotate;
    private bool rightRotate;

    public bool LeftRotate => leftRotate;
    public bool RightRotate => rightRotate;

    protected override void OnStart() => StartRoutine(Setup());

    private IEnumerator Setup()
    {
        if (modelGo == null || modelGo.IsDestroyed)
        {
            Log.Warning("ModelTest: no model object; its buttons do nothing");
            yield break;
        }
        modelTrans = modelGo.Transform;
        modelTrans.LocalPosition = new Vector3(0, 0, -8);
        modelTrans.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, 180, 0));
        animator = modelGo.GetComponent<Animator>();
        if (animator == null) Log.Warning($"ModelTest: '{modelGo.Name}' has no animator; its state buttons do nothing");
        yield break;
    }

    protected override void OnUpdate()
    {
        if (modelTrans == null || modelTrans.IsDestroyed) return;
        if (leftRotate) SceneMath.RotateLocal(modelTrans, Vector3.UnitY, TurnSpeed * Time.DeltaTime);
        if (rightRotate) SceneMath.RotateLocal(modelTrans, Vector3.UnitY, -TurnSpeed * Time.DeltaTime);
    }

    public void OnGUI()
    {
        Gui.BeginVertical();
        Gui.Space(60);
        if (Gui.Button(LeftLabel, 150, 60))
        {
            // A second press stops the turn. Clearing the other flag keeps at most one set; with
            // both, the two turns in OnUpdate would cancel out.
            leftRotate = !leftRotate;
            rightRotate = false;
        }
        Gui.Space(60);
        if (Gui.Button(RightLabel, 150, 60))
        {
            rightRotate = !rightRotate;
            leftRotate = false;
        }
        foreach (var state in States)
        {
            Gui.Space(60);
            // The button call stands first in the condition, so the button is drawn even when
            // there is no animator to play the state.
            if (Gui.Button(state, 150, 60) && animator != null && !animator.IsDestroyed) animator.Play(state);
        }
        Gui.EndVertical();
    }
}
