using System.Runtime.CompilerServices;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>Caches whole sprite atlases from the application's built-in resources and picks sprites out by name.</summary>
public class TextureManager : Behaviour
{
    private static readonly WorldLocal<StrongBox<SceneObject?>> mainObject = new(() => new StrongBox<SceneObject?>());

    /// <summary>The object of the texture manager made last in this engine world.</summary>
    public static SceneObject? m_pMainObject
    {
        get => mainObject.Value.Value;
        set => mainObject.Value.Value = value;
    }

    public Dictionary<string, EngineObject[]> m_pAtlasDic = new(StringComparer.Ordinal);

    protected override void Awake() => m_pMainObject = SceneObject;

    /// <summary>The sprite of the atlas at the path; the atlas is loaded at most once until it is deleted.</summary>
    public Sprite? LoadAtlasSprite(string _spriteAtlasPath, string _spriteName)
    {
        if (!m_pAtlasDic.TryGetValue(_spriteAtlasPath, out var atlas))
        {
            atlas = BuiltinResources.LoadAll(_spriteAtlasPath);
            m_pAtlasDic[_spriteAtlasPath] = atlas;
        }
        return SpriteFormAtlas(atlas, _spriteName);
    }

    public Sprite? FindSpriteFormBuffer(string _spriteAtlasPath, string _spriteName) =>
        m_pAtlasDic.TryGetValue(_spriteAtlasPath, out var atlas) ? SpriteFormAtlas(atlas, _spriteName) : null;

    public Sprite? SpriteFormAtlas(EngineObject[] _atlas, string _spriteName)
    {
        foreach (var o in _atlas)
            if (o is not null && o.GetType() == typeof(Sprite) && o.Name == _spriteName) return (Sprite)o;
        EngineLog.LogWarning("图片名:" + _spriteName + ";在图集中找不到");
        return null;
    }

    /// <summary>Forgets the cached atlas; its objects are left to the unused-asset sweep.</summary>
    public void DeleteAtlas(string _spriteAtlasPath) => m_pAtlasDic.Remove(_spriteAtlasPath);
}
