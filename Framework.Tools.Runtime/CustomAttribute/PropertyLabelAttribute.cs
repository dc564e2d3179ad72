namespace Framework.CustomAttribute;

/// <summary>Inspector marker: a field's label, hint and whether it may be edited. No run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PropertyLabelAttribute : Attribute
{
    /// <summary>Marks a field with its label, an optional hint and whether the inspector lets it be edited.</summary>
    public PropertyLabelAttribute(string label, string hint = "", bool isEditable = true)
    {
        this.label = label;
        this.hint = hint;
        this.isEditable = isEditable;
    }

    /// <summary>The label.</summary>
    public string label { get; }

    /// <summary>A hint shown with the field.</summary>
    public string hint { get; }

    /// <summary>Whether the inspector lets the field be edited.</summary>
    public bool isEditable { get; }
}
