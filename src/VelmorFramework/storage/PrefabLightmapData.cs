using System.Numerics;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Baked lighting carried by an object template: which lightmap and area each static renderer below it uses, and
/// the lightmap textures, put back after the template was placed in a scene without such lighting.
/// </summary>
public class PrefabLightmapData : Behaviour
{
    /// <summary>One recorded renderer. A class, so that copies of the template point at their own renderers.</summary>
    [Serializable]
    public class RendererInfo
    {
        public Renderer? renderer;
        public int lightmapIndex;
        /// <summary>Lightmap scale x, scale y, offset x, offset y.</summary>
        public Vector4 lightmapOffsetScale;
    }

    public Texture2D?[]? lightmapTexs;
    public RendererInfo?[]? rendererList;

    /// <summary>Records the static renderers below (inactive ones too) and the current lightmaps.</summary>
    public void SaveLightmap()
    {
        var renderers = GetComponentsInChildren<Renderer>(true);
        rendererList = new RendererInfo?[renderers.Length];
        int next = 0;
        foreach (var r in renderers)
        {
            if (!r.SceneObject.IsStatic) continue;
            rendererList[next++] = new RendererInfo { renderer = r, lightmapIndex = r.LightmapIndex, lightmapOffsetScale = r.LightmapScaleOffset };
        }
        lightmapTexs = Lightmaps.Maps.Select(m => m.LightmapColor).ToArray();
    }

    /// <summary>Applies the recorded values and installs the recorded lightmaps in place of the scene's.</summary>
    public void LoadLightmap()
    {
        if (rendererList is null || rendererList.Length == 0)
        {
            EngineLog.Log(SceneObject.Name + " 的 光照信息为空");
            return;
        }
        foreach (var info in rendererList)
        {
            if (info?.renderer is not { } r || !r) continue;
            r.LightmapIndex = info.lightmapIndex;
            r.LightmapScaleOffset = info.lightmapOffsetScale;
        }
        if (lightmapTexs is null || lightmapTexs.Length == 0)
        {
            EngineLog.LogError("lightmapTexs不存在！");
            return;
        }
        Lightmaps.Mode = LightmapsMode.NonDirectional;
        Lightmaps.Maps = [];
        Lightmaps.Maps = lightmapTexs.Select(t => new LightmapData { LightmapColor = t }).ToArray();
    }

    public void UnloadLightmap() => Lightmaps.Maps = [];
}
