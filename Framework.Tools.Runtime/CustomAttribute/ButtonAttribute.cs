namespace Framework.CustomAttribute;

/// <summary>Inspector marker: shows a button that calls the method with fixed arguments. No run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class ButtonAttribute : Attribute
{
    /// <summary>Marks a method with the button's caption and the arguments it passes.</summary>
    public ButtonAttribute(string btnName, params object[] allparams)
    {
        this.btnName = btnName;
        this.allparams = allparams;
    }

    /// <summary>The button's caption.</summary>
    public string btnName { get; }

    /// <summary>The arguments the button passes.</summary>
    public object[] allparams { get; }
}
