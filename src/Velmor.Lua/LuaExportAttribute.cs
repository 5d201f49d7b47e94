namespace Velmor.Lua;

/// <summary>Exports a type to scripts under its full name (namespace tables, then the type).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    /// <summary>Overrides the dotted script path.</summary>
    public string? Name { get; set; }
}

/// <summary>Exports a type of another assembly (engine or system types) under "Velmor.&lt;TypeName&gt;" or the given path.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportTypeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
    public string? Name { get; set; }
}

/// <summary>Keeps a public member of an exported type away from scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute;
