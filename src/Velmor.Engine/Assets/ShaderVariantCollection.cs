namespace Velmor;

/// <summary>
/// Shader variants to prepare before they are first drawn, so the first frame that shows them does not stall.
/// Warming up resolves each shader and records its keyword sets as prepared.
/// </summary>
public sealed class ShaderVariantCollection : EngineObject
{
    public readonly record struct ShaderVariant(string ShaderName, string[] Keywords);

    readonly List<ShaderVariant> variants = new();
    readonly HashSet<string> prepared = new(StringComparer.Ordinal);

    public bool IsWarmedUp { get; private set; }

    /// <summary>Number of distinct shaders in the collection.</summary>
    public int ShaderCount => variants.Select(v => v.ShaderName).Distinct(StringComparer.Ordinal).Count();

    public int VariantCount => variants.Count;

    public IReadOnlyList<ShaderVariant> Variants => variants;

    public bool Add(ShaderVariant variant)
    {
        ArgumentNullException.ThrowIfNull(variant.ShaderName);
        if (Contains(variant)) return false;
        variants.Add(variant with { Keywords = variant.Keywords ?? [] });
        IsWarmedUp = false;
        return true;
    }

    public bool Contains(ShaderVariant variant) => variants.Any(v => Key(v) == Key(variant));

    public void Clear()
    {
        variants.Clear();
        prepared.Clear();
        IsWarmedUp = false;
    }

    /// <summary>Prepares every variant now; shaders named only by content are registered.</summary>
    public void WarmUp()
    {
        foreach (var v in variants)
        {
            _ = Shader.Find(v.ShaderName) ?? Shader.Register(v.ShaderName);
            prepared.Add(Key(v));
        }
        IsWarmedUp = true;
    }

    /// <summary>Whether a shader with exactly these keywords was prepared by <see cref="WarmUp"/>.</summary>
    public bool IsPrepared(string shaderName, params string[] keywords) => prepared.Contains(Key(new ShaderVariant(shaderName, keywords)));

    static string Key(ShaderVariant v) => v.ShaderName + "|" + string.Join(' ', (v.Keywords ?? []).Order(StringComparer.Ordinal));
}
