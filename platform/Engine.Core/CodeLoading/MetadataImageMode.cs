namespace Engine.CodeLoading;

/// <summary>How a metadata image must match the compiled assembly of the same name.</summary>
public enum MetadataImageMode
{
    /// <summary>The image defines exactly the types of the compiled assembly, from the same build.</summary>
    Consistent = 0,

    /// <summary>The image defines at least the types of the compiled assembly; it may hold more.</summary>
    SuperSet = 1,
}
