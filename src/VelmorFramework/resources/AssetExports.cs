using Velmor;
using Velmor.Lua;

// Engine asset types that resource loads hand to scripts, under "Velmor.<TypeName>".
[assembly: LuaExportType(typeof(Texture))]
[assembly: LuaExportType(typeof(Texture2D))]
[assembly: LuaExportType(typeof(Sprite))]
[assembly: LuaExportType(typeof(AudioClip))]
[assembly: LuaExportType(typeof(AudioSource))]
[assembly: LuaExportType(typeof(TextAsset))]
[assembly: LuaExportType(typeof(Material))]
[assembly: LuaExportType(typeof(Mesh))]
[assembly: LuaExportType(typeof(Shader))]
[assembly: LuaExportType(typeof(ShaderVariantCollection))]
[assembly: LuaExportType(typeof(RenderTexture))]
[assembly: LuaExportType(typeof(Scene))]
