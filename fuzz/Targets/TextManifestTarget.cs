using Sablecove.Engine;

namespace Sablecove.Fuzz;

/// <summary>
/// The text manifest "NAME.manifest" as the downloads check an answer fetched as one: whether it may be a manifest at
/// all, and whether it names the bundle and hash it was fetched for. Both answer a reason or null; neither documents
/// an exception.
/// </summary>
internal sealed class TextManifestTarget : ITarget
{
    public void Run(byte[] input)
    {
        if (BundleTextManifest.Problem(input) is null)
        {
            _ = BundleTextManifest.Mismatch(input, "textures", "0123456789abcdef0123456789abcdef");
            _ = BundleTextManifest.Mismatch(input, "ui/main", string.Empty);
        }
    }
}
