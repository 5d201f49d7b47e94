using Velmor;

namespace VelmorFramework;

/// <summary>Turns its object to face the same way as the main camera whenever the object is about to be drawn.</summary>
public class Billboard : Behaviour, IWillRenderObjectHandler
{
    public Camera? mainCamera;

    protected override void Awake()
    {
        mainCamera = SceneObject.FindWithTag("MainCamera")?.GetComponent<Camera>();
    }

    public void OnWillRenderObject()
    {
        if (mainCamera is not { } camera || !camera || !camera.Enabled) return;
        var eye = camera.Transform;
        Transform.LookAt(Transform.Position + eye.Forward, eye.Up);
    }
}

/// <summary>Copies the main camera's local rotation angles onto its object every frame.</summary>
public class LookAtCamera : Behaviour
{
    public Transform? trans;
    public Transform? mainCameraTrans;

    protected override void Start()
    {
        trans = Transform;
        mainCameraTrans = Camera.Main?.Transform;
    }

    protected override void Update()
    {
        if (trans is null || mainCameraTrans is not { } eye || !eye) return;
        trans.LocalEulerAngles = eye.LocalEulerAngles;
    }
}

/// <summary>
/// Whether any camera drew its object lately: true in the frame after one in which it was drawn, false once it
/// stops being drawn. Needs a renderer on the same object.
/// </summary>
public class IsRendering : Behaviour, IWillRenderObjectHandler
{
    public bool isRendering;
    public float lastTime, currentTime;

    public void OnWillRenderObject() => currentTime = Time.CurrentTime;

    protected override void Update()
    {
        isRendering = lastTime != currentTime;
        lastTime = currentTime;
    }
}
