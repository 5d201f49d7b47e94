using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// One tag of rich-text markup: where its "&lt;" stands, how long it is, its name and, after "=", its value.
/// The name and value are read by hand with the same results as <see cref="PATTERN_1"/>, <see cref="PATTERN_2"/>
/// and <see cref="PATTERN_3"/> (dot matching line breaks), so no input can make the reading slow.
/// </summary>
public sealed class LabelInfo
{
    /// <summary>A tag with a value: group 1 the name, group 2 the value.</summary>
    public const string PATTERN_1 = "<(.*?)=(.*?)>";
    /// <summary>A closing tag: group 1 the name.</summary>
    public const string PATTERN_2 = "<\\/(.*?)>";
    /// <summary>Any other tag: group 1 the name.</summary>
    public const string PATTERN_3 = "<(.*?)>";

    public readonly int Index;
    public readonly int Length;
    public readonly string LabelName = "";
    public readonly string? LabelValue;

    public LabelInfo(string label, int index, int length)
    {
        label ??= "";
        Index = index;
        Length = length;
        // Each pattern's leftmost match starts at the first place its opening can start; if that place has no
        // match, no later one has either, so one forward search per part is enough.
        int open = label.IndexOf('<');
        if (open < 0) return;
        int eq = label.IndexOf('=', open + 1);
        int end = eq < 0 ? -1 : label.IndexOf('>', eq + 1);
        if (end >= 0)
        {
            LabelName = label.Substring(open + 1, eq - open - 1);
            LabelValue = label.Substring(eq + 1, end - eq - 1);
            return;
        }
        int slash = label.IndexOf("</", StringComparison.Ordinal);
        end = slash < 0 ? -1 : label.IndexOf('>', slash + 2);
        if (end >= 0)
        {
            LabelName = label.Substring(slash + 2, end - slash - 2);
            return;
        }
        end = label.IndexOf('>', open + 1);
        if (end >= 0) LabelName = label.Substring(open + 1, end - open - 1);
    }

    /// <summary>Both tags have the same name, ignoring letter case.</summary>
    public bool SameLabel(LabelInfo? other) => other is not null && string.Equals(LabelName, other.LabelName, StringComparison.OrdinalIgnoreCase);

    public override string ToString() => LabelValue is null ? $"<{LabelName}> at {Index}" : $"<{LabelName}={LabelValue}> at {Index}";
}
