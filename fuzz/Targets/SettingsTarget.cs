using System.Collections;
using Sablecove.App;
using Sablecove.Engine;

namespace Sablecove.Fuzz;

/// <summary>
/// The settings file as the app reads it at start: <see cref="AppSettings.FromFile"/> (documented failure: an
/// <see cref="InvalidDataException"/>), the development settings' reader (a <see cref="StartupException"/>) and
/// then every known setting's form checked on a host with those settings (a <see cref="StartupException"/> naming it).
/// </summary>
internal sealed class SettingsTarget : ITarget
{
    private static readonly IDictionary NoEnvironment = new Hashtable();

    public void Run(byte[] input)
    {
        var path = Scratch.File(input, ".json");
        try
        {
            try
            {
                _ = AppPackage.ReadDevSettings(path);
            }
            catch (StartupException)
            {
            }
            AppSettings settings;
            try
            {
                settings = AppSettings.FromFile(path, NoEnvironment);
            }
            catch (InvalidDataException)
            {
                return;
            }
            using var host = Scratch.NewHost(settings);
            try
            {
                KnownSettings.CheckForms();
            }
            catch (StartupException)
            {
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
