namespace Framework.CustomAttribute;

/// <summary>Inspector marker: the label shown for an enumeration value. No run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumLabelAttribute : Attribute
{
    /// <summary>Marks an enumeration value with its label.</summary>
    public EnumLabelAttribute(string label) => this.label = label;

    /// <summary>The label.</summary>
    public string label { get; }
}
