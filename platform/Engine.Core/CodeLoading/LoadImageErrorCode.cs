namespace Engine.CodeLoading;

/// <summary>The outcome of loading a metadata image; 0 is success.</summary>
public enum LoadImageErrorCode
{
    /// <summary>The image was accepted.</summary>
    OK = 0,

    /// <summary>The bytes are not an ECMA-335 image with metadata.</summary>
    BAD_IMAGE_FORMAT = 1,

    /// <summary>No assembly of the image's name is loaded in the process.</summary>
    AOT_ASSEMBLY_NOT_FIND = 2,

    /// <summary>The compiled assembly defines types that the image lacks.</summary>
    IMAGE_MISSES_TYPES = 3,

    /// <summary>In consistent mode: the image comes from another build than the compiled assembly.</summary>
    IMAGE_NOT_CONSISTENT = 4,

    /// <summary>Metadata for this assembly was already loaded.</summary>
    HOMOLOGOUS_ASSEMBLY_HAS_LOADED = 5,
}
