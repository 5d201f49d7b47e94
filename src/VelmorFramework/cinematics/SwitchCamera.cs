using Velmor;

namespace VelmorFramework;

/// <summary>
/// The camera-switch transition, on the main camera. <see cref="onSwtichCamera"/> asks for a snapshot: after the
/// next image is drawn it is copied into <see cref="renderTex"/> and a one-second cross-fade begins, drawn through
/// <see cref="material"/> (the "Hidden/CrossFade" shader reads "_LastTexture" and "_Duration") from the snapshot to
/// the live image, over game time. Without a material the image passes unchanged.
/// </summary>
public class SwitchCamera : Behaviour, IRenderImageHandler
{
    public RenderTexture? renderTex;
    public Material? material;
    public Shader? shader;
    public bool shoot;
    public int downSample = 1;
    public float duration;

    protected override void Start()
    {
        if (material is null && shader is not null) material = new Material(shader);
        int shift = Math.Clamp(downSample, 0, 30);
        renderTex = RenderTexture.GetTemporary(Math.Max(1, Screen.Width >> shift), Math.Max(1, Screen.Height >> shift), 0, RenderTextureFormat.ARGB32);
    }

    /// <summary>Takes a snapshot of the next image and fades from it to the new view.</summary>
    public void onSwtichCamera()
    {
        EngineLog.Log("切换相机");
        shoot = true;
    }

    /// <summary>The same, for a virtual camera that became live (<paramref name="camera"/> is not used).</summary>
    public void swtichCamera2(VirtualCamera? camera)
    {
        EngineLog.Log("切换相机2");
        shoot = true;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (shoot && renderTex is not null && renderTex)
        {
            Graphics.Blit(source, renderTex);
            shoot = false;
            duration = 1;
        }
        if (material is not null && material && duration > 0 && renderTex is not null)
        {
            duration -= Time.DeltaTime;
            material.SetTexture("_LastTexture", renderTex);
            material.SetFloat("_Duration", duration);
            Graphics.Blit(source, destination, material);
        }
        else Graphics.Blit(source, destination);
    }

    protected override void OnDestroy()
    {
        if (renderTex is not null) RenderTexture.ReleaseTemporary(renderTex);
        renderTex = null;
    }
}
