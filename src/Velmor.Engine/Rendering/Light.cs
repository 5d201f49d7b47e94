using System.Numerics;

namespace Velmor;

public enum LightType { Spot, Directional, Point }

/// <summary>A light; the desktop renderer lights meshes with the brightest enabled directional one.</summary>
public class Light : Behaviour
{
    private static List<Light> s_all => s_allInWorld.Value;
    static readonly WorldLocal<List<Light>> s_allInWorld = new(() => new());

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;

    internal static IReadOnlyList<Light> All => s_all;

    protected override void OnEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected override void OnDisable() => s_all.Remove(this);

    protected override void OnDestroy() => s_all.Remove(this);

    /// <summary>The light used for meshes this frame: direction of its rays, colour × intensity.</summary>
    internal static (Vector3 Direction, Color Color) MainDirectional()
    {
        Light? best = null;
        foreach (var l in s_all)
            if (l && l.IsActiveAndEnabled && l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
        if (best is null) return (RenderSettings.DefaultLightDirection, Color.White);
        return (best.Transform.Forward, best.Color * best.Intensity);
    }
}

/// <summary>Scene-wide drawing settings.</summary>
/// <summary>How fog thickens with distance.</summary>
public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

public static class RenderSettings
{
    /// <summary>Direction of the light's rays when the scene has no directional light: from above, behind the viewer's left shoulder.</summary>
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));

    public static Color AmbientLight { get => AmbientLightInWorld.Value; set => AmbientLightInWorld.Value = value; }

    static readonly WorldValue<Color> AmbientLightInWorld = new(new(0.25f, 0.25f, 0.28f));
    public static bool Fog { get => FogInWorld.Value; set => FogInWorld.Value = value; }
    static readonly WorldValue<bool> FogInWorld = new(default);
    public static Color FogColor { get => FogColorInWorld.Value; set => FogColorInWorld.Value = value; }
    static readonly WorldValue<Color> FogColorInWorld = new(Color.Gray);
    public static FogMode FogMode { get => FogModeInWorld.Value; set => FogModeInWorld.Value = value; }
    static readonly WorldValue<FogMode> FogModeInWorld = new(FogMode.ExponentialSquared);

}
