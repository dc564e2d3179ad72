namespace Framework.CustomAttribute;

/// <summary>Inspector marker: a button with an int field whose value is kept under a name. No run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class ButtonIntAttribute : Attribute
{
    /// <summary>Marks a method with the button's caption and the name its int argument is saved under.</summary>
    public ButtonIntAttribute(string btnName, string paramSaveName)
    {
        this.btnName = btnName;
        this.paramSaveName = paramSaveName;
    }

    /// <summary>The button's caption.</summary>
    public string btnName { get; }

    /// <summary>The name under which the editor keeps the int argument.</summary>
    public string paramSaveName { get; }
}
