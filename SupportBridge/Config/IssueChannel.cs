using Framework.CustomAttribute;

namespace Bridge;

/// <summary>The distribution channel.</summary>
public enum IssueChannel
{
    /// <summary>No channel.</summary>
    [EnumLabel("无渠道")]
    None = 1,

    /// <summary>The Marrin channel.</summary>
    [EnumLabel("Marrin")]
    Marrin = 2,

    /// <summary>The TapTap channel.</summary>
    [EnumLabel("Taptap")]
    Taptap = 3,
}
