namespace Velmor;

public enum LightmapsMode { NonDirectional, CombinedDirectional }

/// <summary>One baked lightmap: its colour texture and, for directional maps, the direction texture.</summary>
[Serializable]
public sealed class LightmapData
{
    public Texture2D? LightmapColor;
    public Texture2D? LightmapDir;
    public Texture2D? ShadowMask;
}

/// <summary>The scene's baked lighting: the lightmap mode and the lightmaps that renderers index.</summary>
public static class Lightmaps
{
    static LightmapData[] maps { get => mapsInWorld.Value; set => mapsInWorld.Value = value; }
    static readonly WorldValue<LightmapData[]> mapsInWorld = new([]);

    public static LightmapsMode Mode { get => ModeInWorld.Value; set => ModeInWorld.Value = value; }

    static readonly WorldValue<LightmapsMode> ModeInWorld = new(default);

    /// <summary>The installed lightmaps (a copy); setting installs a copy of the array given.</summary>
    public static LightmapData[] Maps
    {
        get => (LightmapData[])maps.Clone();
        set => maps = value is null ? [] : (LightmapData[])value.Clone();
    }

    public static int Count => maps.Length;
}
