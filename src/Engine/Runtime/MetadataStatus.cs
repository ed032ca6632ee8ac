namespace Sablecove.Engine;

/// <summary>What <see cref="HotUpdateRuntime.LoadMetadata"/> did with an image. Callers log it by name.</summary>
public enum MetadataStatus
{
    /// <summary>Kept: the loaded logic's references to this assembly resolve to the image.</summary>
    Accepted,

    /// <summary>Not a managed assembly image: no PE image, no metadata, or metadata without an assembly definition (a module).</summary>
    NotAnAssemblyImage,

    /// <summary>A reference assembly (declarations only): it could never run, so it is not kept.</summary>
    ReferenceAssembly,

    /// <summary>An image of an assembly with this name was accepted before; the first one stays.</summary>
    AlreadyLoaded,

    /// <summary>The host itself has an assembly of this name; the logic shares the host's, so the image is not kept.</summary>
    ProvidedByHost,
}
