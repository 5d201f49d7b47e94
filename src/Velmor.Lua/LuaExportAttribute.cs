namespace Velmor.Lua;

/// <summary>
/// Exports a type to scripts. Each assembly lists its exports in one file, so that what scripts can reach is
/// reviewed in one place. The script path is the type's full name (namespace tables, then the type), except for
/// types outside the Velmor namespaces (System.Numerics vectors), which sit under "Velmor.&lt;TypeName&gt;".
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportTypeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;

    /// <summary>Overrides the dotted script path.</summary>
    public string? Name { get; set; }

    /// <summary>
    /// The script expression that gives the one instance of the type (a manager); scripts cannot construct it and
    /// the error names this expression.
    /// </summary>
    public string? Instance { get; set; }
}

/// <summary>Keeps a public member of an exported type away from scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute;
