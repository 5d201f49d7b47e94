namespace Velmor.Lua.Loading;

public enum ModuleReloadKind
{
    /// <summary>The new chunk's table was folded into the running table, which stays the same object.</summary>
    Merged,
    /// <summary>The module is not a table (or was not loaded): the new value took its place in require's table.</summary>
    Replaced,
}

/// <summary>What reloading one module did.</summary>
public readonly record struct ModuleReload(string ModuleName, ModuleReloadKind Kind, int FunctionsReplaced, int FieldsAdded, bool ReloadHookCalled)
{
    public override string ToString() => Kind == ModuleReloadKind.Replaced
        ? "its value was replaced (modules that required it keep the old one)"
        : $"{FunctionsReplaced} function{(FunctionsReplaced == 1 ? "" : "s")} replaced, {FieldsAdded} field{(FieldsAdded == 1 ? "" : "s")} added"
          + (ReloadHookCalled ? ", Reload hook called" : ", state kept");
}
