using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Fits a perspective camera's field of view to the screen's shape so that the design width (1136 units at the
/// design field of view) stays visible on every screen.
/// </summary>
public class CameraScale : Behaviour
{
    /// <summary>The design vertical field of view in degrees.</summary>
    public float fieldOfView;
    public Camera? camera;
    public float standardWidth = 1136;
    public float standardHeight = 640;
    public bool isWidthSuit = true;
    /// <summary>Whether screens between 1.89 and 2.2 wide per unit of height are fitted too.</summary>
    public bool forceWidthSuit = true;

    protected override void Awake()
    {
        camera = GetComponent<Camera>();
        if (camera is null) return;
        fieldOfView = camera.FieldOfView;
        FixedView();
    }

    public void SetFOV(float f)
    {
        fieldOfView = f;
        FixedView();
    }

    public float GetFOV() => fieldOfView;

    public void FixedView()
    {
        if (camera is null || !camera || Screen.Height <= 0) return;
        float aspect = (float)Screen.Width / Screen.Height;
        if (aspect > 1.89f && aspect < 2.2f)
        {
            isWidthSuit = forceWidthSuit;
            if (!isWidthSuit) return;
        }
        else isWidthSuit = true;
        double d = standardHeight / (2 * Math.Tan(fieldOfView * Math.PI / 360));
        double visibleHeight = standardWidth / Screen.Width * Screen.Height;
        camera.FieldOfView = (float)(2 * Math.Atan(visibleHeight / (2 * d)) * 180 / Math.PI);
    }
}
