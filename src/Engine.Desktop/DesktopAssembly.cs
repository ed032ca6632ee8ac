namespace Sablecove.Engine.Desktop;
/// <summary>Placeholder until the window backend lands.</summary>
internal static class DesktopAssembly
{
}
