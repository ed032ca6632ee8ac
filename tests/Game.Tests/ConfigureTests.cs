/*
 * Tests the static Configure class against hosts built by UtilsTestHost, which supply the platform
 * profile and the deployment settings. Each test creates its host first and then reads Configure,
 * whose answers follow the current host. The path tests also vary the static UpdateMode flag and
 * the process's current directory, and put both back afterwards. The settings tests remove or
 * replace one entry and check that reading it fails with an exception naming that entry. Read maps
 * a setting's name to the matching Configure member for them.
 */
using Game.Data;
using Sablecove.Engine;

namespace Sablecove.Game.Tests;

public class ConfigureTests
{
    /// <summary>
    /// Attribute arguments must be compile-time constants, so the editor rows carry this token and
    /// the test swaps in the real current directory when it runs.
    /// </summary>
    private const string Cwd = "{cwd}";

    // Profile paths: app data "/p/game/Assets", persistent "/p/persist", streaming assets "/p/game/Assets/StreamingAssets".
    [Theory]
    [InlineData(PlatformKind.Android, false, "/p/persist/Sablecove/", "jar:file:///p/game/Assets!/assets/", "file:////p/persist/Sablecove/")]
    [InlineData(PlatformKind.Android, true, "/p/persist/Sablecove/", "jar:file:///p/game/Assets!/assets/", "file:////p/persist/Sablecove/")]
    [InlineData(PlatformKind.Ios, false, "/p/persist/Sablecove/", "/p/game/Assets/Raw/", "file:////p/persist/Sablecove/")]
    [InlineData(PlatformKind.Ios, true, "/p/persist/Sablecove/", "/p/game/Assets/Raw/", "file:////p/persist/Sablecove/")]
    [InlineData(PlatformKind.Console, false, "/p/game/Assets/StreamingAssets/", "/p/game/Assets/StreamingAssets/", "file:////p/game/Assets/StreamingAssets/")]
    [InlineData(PlatformKind.Console, true, "E:/Sablecove/", "/p/game/Assets/StreamingAssets/", "file:///E:/Sablecove/")]
    [InlineData(PlatformKind.WindowsPlayer, false, "/p/game/Assets/StreamingAssets/", "/p/game/Assets/StreamingAssets/", "file:///p/game/Assets/StreamingAssets/")]
    [InlineData(PlatformKind.WindowsPlayer, true, "E:/Sablecove/", "/p/game/Assets/StreamingAssets/", "file:///p/game/Assets/StreamingAssets/")]
    [InlineData(PlatformKind.WindowsEditor, false, "/p/game/Assets/StreamingAssets/", "/p/game/Assets/StreamingAssets/", "file://" + Cwd + "/Assets/StreamingAssets/")]
    [InlineData(PlatformKind.WindowsEditor, true, "E:/Sablecove/", "/p/game/Assets/StreamingAssets/", "file://" + Cwd + "/Assets/StreamingAssets/")]
    [InlineData(PlatformKind.MacPlayer, false, "/p/game/Assets/StreamingAssets/", "/p/game/Assets/StreamingAssets/", "file:///p/game/Assets/StreamingAssets/")]
    [InlineData(PlatformKind.MacPlayer, true, "E:/Sablecove/", "/p/game/Assets/StreamingAssets/", "file:///p/game/Assets/StreamingAssets/")]
    [InlineData(PlatformKind.MacEditor, false, "/p/game/Assets/StreamingAssets/", "/p/game/Assets/StreamingAssets/", "file://" + Cwd + "/Assets/StreamingAssets/")]
    [InlineData(PlatformKind.MacEditor, true, "/p/game/Sablecove/", "/p/game/Assets/StreamingAssets/", "file://" + Cwd + "/Assets/StreamingAssets/")]
    [InlineData(PlatformKind.LinuxPlayer, false, "/p/game/Assets/StreamingAssets/", "/p/game/Assets/StreamingAssets/", "file:///p/game/Assets/StreamingAssets/")]
    [InlineData(PlatformKind.LinuxPlayer, true, "E:/Sablecove/", "/p/game/Assets/StreamingAssets/", "file:///p/game/Assets/StreamingAssets/")]
    [InlineData(PlatformKind.LinuxEditor, false, "/p/game/Assets/StreamingAssets/", "/p/game/Assets/StreamingAssets/", "file://" + Cwd + "/Assets/StreamingAssets/")]
    [InlineData(PlatformKind.LinuxEditor, true, "E:/Sablecove/", "/p/game/Assets/StreamingAssets/", "file://" + Cwd + "/Assets/StreamingAssets/")]
    public void Paths_FollowProfileAndUpdateMode(PlatformKind kind, bool updateMode, string dataPath, string appContentPath, string relativePath)
    {
        using var host = UtilsTestHost.Create(kind);
        // UpdateMode is static and outlives this row, so the finally block sets it back to false.
        // Without that, later rows and tests would read the wrong folders, and
        // Constants_HoldTheBuildValues, which expects false, could fail.
        Configure.UpdateMode = updateMode;
        try
        {
            // Android and iOS use the persistent folder in both modes. The other kinds move from
            // StreamingAssets to "E:/Sablecove/" in update mode, except MacEditor, which uses a
            // folder beside the app data: "/p/game/Assets" gives "/p/game/Sablecove/".
            Assert.Equal(dataPath, Configure.DataPath);
            Assert.Equal(appContentPath, Configure.AppContentPath);
            Assert.Equal(relativePath.Replace(Cwd, Environment.CurrentDirectory, StringComparison.Ordinal), Configure.RelativePath);
        }
        finally
        {
            Configure.UpdateMode = false;
        }
    }

    [Fact]
    public void Paths_AreReadAnew_WhenProfileOrUpdateModeChanges()
    {
        // The first host is disposed before the second is made, all within one process. A path
        // cached at its first read would still give the Android folder in the second block.
        using (UtilsTestHost.Create(PlatformKind.Android))
        {
            Assert.Equal("/p/persist/Sablecove/", Configure.DataPath);
        }
        using (UtilsTestHost.Create(PlatformKind.WindowsEditor))
        {
            Assert.Equal("/p/game/Assets/StreamingAssets/", Configure.DataPath);
            // Only the flag changes here while the same host stays alive, so DataPath must be
            // worked out at each read, not once per host.
            Configure.UpdateMode = true;
            try
            {
                Assert.Equal("E:/Sablecove/", Configure.DataPath);
            }
            finally
            {
                Configure.UpdateMode = false;
            }
        }
    }

    [Fact]
    public void RelativePath_InEditor_TurnsBackslashesOfTheCurrentDirectoryIntoSlashes()
    {
        using var host = UtilsTestHost.Create(PlatformKind.WindowsEditor);
        // Where a backslash is an ordinary file name character, this makes one folder whose name
        // contains it. The expected path still shows "a/b", so the conversion applies to the
        // characters whatever they mean to the file system.
        var odd = Path.Combine(host.Folder, @"a\b");
        Directory.CreateDirectory(odd);
        var saved = Environment.CurrentDirectory;
        // The current directory belongs to the whole process, so it is changed only inside the
        // guarded block's reach and restored even when the assertion fails.
        Environment.CurrentDirectory = odd;
        try
        {
            Assert.Equal("file://" + host.Folder + "/a/b/Assets/StreamingAssets/", Configure.RelativePath);
        }
        finally
        {
            // The finally block runs before the host is disposed at the end of the method, so the
            // process has left the folder by the time Dispose deletes it.
            Environment.CurrentDirectory = saved;
        }
    }

    [Fact]
    public void Constants_HoldTheBuildValues()
    {
        using var host = UtilsTestHost.Create();
        Assert.True(Configure.DebugMode);
        // The default test settings contain neither RequestUpdateState nor requestUpdateStatePort,
        // so 0 and 8087 are the values used when a deployment says nothing.
        Assert.Equal(0, Configure.RequestUpdateState);
        Assert.Equal(0, Configure.AppID);
        Assert.Equal(8087, Configure.requestUpdateStatePort);
        Assert.Equal(60, Configure.GameFrameRate);
        Assert.Equal("android", Configure.PLAT);
        Assert.Equal("version.txt", Configure.versionMapper);
        Assert.Equal("Sablecove", Configure.AppDataRoot);
        Assert.Equal(["mscorlib.dll", "System.dll", "System.Core.dll"], Configure.AOTMetaAssemblyNames);
        Assert.False(Configure.UpdateMode);
        Assert.Null(Configure.LOGIN_KEY);
        // Configure must remain a Component type although the members read here are static.
        Assert.True(typeof(Component).IsAssignableFrom(typeof(Configure)));
    }

    [Fact]
    public void DeploymentSettings_ComeFromTheHostsSettings()
    {
        using var host = UtilsTestHost.Create();
        // Both keys are drawn at random once per process, so a match shows that the value came
        // through the host's settings and not from a constant.
        Assert.Equal(UtilsTestHost.AppKey, Configure.AppKey);
        Assert.Equal(UtilsTestHost.BundleKey, Configure.AssetBundleEncryptKey);
        Assert.Equal("http://127.0.0.1:9", Configure.host);
        Assert.Equal("http://127.0.0.1:9/res/android/", Configure.assetsUri);
        Assert.Equal("http://127.0.0.1:9", Configure.requestUpdateStateHost);
    }

    [Fact]
    public void BuildConstants_ADeploymentVaries_CanBeOverridden()
    {
        // These two entries have built-in values, and a setting replaces them. The text "9000"
        // must come back as the number 9000.
        using var host = UtilsTestHost.Create(settings: UtilsTestHost.Settings(new Dictionary<string, string?>
        {
            ["RequestUpdateState"] = "1",
            ["requestUpdateStatePort"] = "9000",
        }));
        Assert.Equal(1, Configure.RequestUpdateState);
        Assert.Equal(9000, Configure.requestUpdateStatePort);
    }

    /// <summary>
    /// These settings have no fallback, so their absence must be an error. A name added here also
    /// needs an arm in Read.
    /// </summary>
    public static TheoryData<string> RequiredSettings => new() { "AppKey", "host", "assetsUri", "requestUpdateStateHost", "AssetBundleEncryptKey" };

    [Theory]
    [MemberData(nameof(RequiredSettings))]
    public void MissingSetting_FailsNamingIt(string name)
    {
        // A null value tells UtilsTestHost.Settings to remove the entry, so the setting is absent,
        // not empty.
        using var host = UtilsTestHost.Create(settings: UtilsTestHost.Settings(new Dictionary<string, string?> { [name] = null }));
        // Creating the host lies outside Assert.Throws, so a missing setting must surface when it
        // is read, not while the host is being built.
        var ex = Assert.Throws<SettingMissingException>(() => Read(name));
        Assert.Equal(name, ex.SettingName);
        Assert.Contains($"'{name}'", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows imply the accepted forms: AppKey has 33 printable ASCII characters, and the bundle
    /// key has 16 lower-case hexadecimal digits. The control-character and "é" rows have the right
    /// length of 33, so only their last character is at fault. Ports stop at 65535, which rules out
    /// 70000.
    /// </summary>
    [Theory]
    [InlineData("AppKey", "short-key-0123456789")]                            // 20 characters
    [InlineData("AppKey", "0123456789abcdef0123456789abcdef01")]              // 34 characters
    [InlineData("AppKey", "0123456789abcdef0123456789abcdef\u0007")]          // a control character
    [InlineData("AppKey", "0123456789abcdef0123456789abcdefé")]              // not ASCII
    [InlineData("AssetBundleEncryptKey", "0123456789ABCDEF")]                 // upper case
    [InlineData("AssetBundleEncryptKey", "0123456789abcde")]                  // 15 digits
    [InlineData("AssetBundleEncryptKey", "0123456789abcdeg")]
    [InlineData("assetsUri", "http://secret-cdn.example/android")]            // no final "/"
    [InlineData("assetsUri", "secret-cdn/android/")]                          // not a URL
    [InlineData("assetsUri", "/srv/secret/android/")]                         // a bare path
    [InlineData("host", "secret-host.example")]
    [InlineData("requestUpdateStateHost", "ftp://secret-host.example")]
    [InlineData("RequestUpdateState", "256")]
    [InlineData("RequestUpdateState", "-1")]
    [InlineData("requestUpdateStatePort", "70000")]
    public void MalformedSetting_FailsNamingItWithoutItsValue(string name, string value)
    {
        using var host = UtilsTestHost.Create(settings: UtilsTestHost.Settings(new Dictionary<string, string?> { [name] = value }));
        var ex = Assert.Throws<SettingInvalidException>(() => Read(name));
        Assert.Equal(name, ex.SettingName);
        Assert.Contains($"'{name}'", ex.Message, StringComparison.Ordinal);
        // A refused value may be a mistyped key, so it must not reach the message. This also binds
        // the wording: a message that quotes 256 as a limit would fail the "256" row.
        Assert.DoesNotContain(value, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returning object lets one theory read text and number settings alike. An unlisted name
    /// throws ArgumentOutOfRangeException, and since Assert.Throws demands the exact exception
    /// type, a forgotten arm fails the test.
    /// </summary>
    private static object Read(string name) => name switch
    {
        "AppKey" => Configure.AppKey,
        "host" => Configure.host,
        "assetsUri" => Configure.assetsUri,
        "requestUpdateStateHost" => Configure.requestUpdateStateHost,
        "AssetBundleEncryptKey" => Configure.AssetBundleEncryptKey,
        "RequestUpdateState" => Configure.RequestUpdateState,
        "requestUpdateStatePort" => Configure.requestUpdateStatePort,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };
}
