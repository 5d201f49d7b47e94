using System.Globalization;
using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// Switches the main camera between perspective and orthographic projection with an animated blend of the two
/// matrices: towards perspective the weight grows with the square of the time, towards orthographic with its
/// eighth root, so the flat end of the blend is reached late or early where it hides the distortion best.
/// </summary>
public class BackupCameraProjectionChange : Behaviour
{
    /// <summary>Set to start the switch prepared by <see cref="SwitchProjection"/>; cleared once it runs.</summary>
    public bool ChangeProjection;
    [SerializeField] bool _changing;
    /// <summary>Seconds the switch takes.</summary>
    public float ProjectionChangeTime = 0.5f;
    [SerializeField] float _currentT;
    public float far, near, osize;
    public bool currentlyOrthographic;
    public Matrix4x4 orthoMat, persMat;

    /// <summary>Whether a switch is running.</summary>
    public bool IsChanging => _changing;

    /// <summary>How far the running switch is, 0 to 1.</summary>
    public float CurrentT => _currentT;

    static Camera? MainCamera => Camera.Main;

    /// <summary>Prepares a switch to the other projection and requests it.</summary>
    public void SwitchProjection(float duration, float zFar, float zNear, float size, float fov)
    {
        far = zFar;
        near = zNear;
        osize = size;
        ProjectionChangeTime = duration;
        _currentT = 0;
        var camera = MainCamera;
        if (camera is null) return;
        camera.Orthographic = currentlyOrthographic;
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
        if (currentlyOrthographic)
        {
            EngineLog.Log("当前正视orth");
            orthoMat = camera.ProjectionMatrix;
            persMat = Projection.Perspective(fov, aspect, zNear, zFar);
        }
        else
        {
            EngineLog.Log("当前透视per");
            persMat = camera.ProjectionMatrix;
            orthoMat = Projection.Orthographic(-aspect * size, aspect * size, -size, size, zNear, zFar);
        }
        ChangeProjection = true;
    }

    protected override void Update()
    {
        if (_changing) ChangeProjection = false;
        else if (ChangeProjection)
        {
            _changing = true;
            _currentT = 0;
        }
    }

    protected override void LateUpdate()
    {
        if (!_changing) return;
        var camera = MainCamera;
        if (camera is null) return;
        // A zero duration finishes at once.
        _currentT += ProjectionChangeTime > 0 ? Time.DeltaTime / ProjectionChangeTime : float.PositiveInfinity;
        if (_currentT <= 1)
        {
            if (currentlyOrthographic)
            {
                EngineLog.Log("正交orth");
                camera.ProjectionMatrix = MatrixLerp(orthoMat, persMat, _currentT * _currentT);
            }
            else
            {
                EngineLog.Log("透视per");
                camera.ProjectionMatrix = MatrixLerp(persMat, orthoMat, MathF.Sqrt(MathF.Sqrt(MathF.Sqrt(_currentT))));
            }
        }
        if (_currentT >= 1)
        {
            _changing = false;
            ProjectionChangeTime = 0.5f;
            currentlyOrthographic = !currentlyOrthographic;
            _currentT = 0;
            far = near = osize = 0;
            camera.Orthographic = currentlyOrthographic;
            camera.ResetProjectionMatrix();
        }
    }

    /// <summary>Each row of <paramref name="from"/> blended towards <paramref name="to"/> by <paramref name="t"/> (clamped to 0–1).</summary>
    public static Matrix4x4 MatrixLerp(Matrix4x4 from, Matrix4x4 to, float t)
    {
        t = Mathf.Clamp01(t);
        var blended = Matrix4x4.Lerp(from, to, t);
        EngineLog.LogWarning(t.ToString(CultureInfo.InvariantCulture) + "_" + Row1(from) + "_" + Row1(to) + "_" + Row1(blended));
        return blended;
    }

    static string Row1(Matrix4x4 m) => string.Format(CultureInfo.InvariantCulture, "({0:F5}, {1:F5}, {2:F5}, {3:F5})", m.M11, m.M12, m.M13, m.M14);
}
