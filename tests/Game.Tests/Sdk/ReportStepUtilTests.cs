/*
 * Checks the milestone reports: the enum that numbers them, the form `Build` makes, and what
 * `reportStep` logs and throws. The `Build` tests pass time, version, bridge and key as arguments,
 * so their signatures can be fixed literals. The `reportStep` tests pass just the milestone. It
 * takes the rest from the running `SdkTestHost`, so the host must be created first, and results
 * are read back from its captured log. Because that host draws a random key, those tests compute
 * the expected signature with `SignatureOf` or compare signatures with each other.
 */
using Game.Data;
using Game.Mgr;
using Sablecove.Engine;
using static Game.Mgr.ReportStepUtil;

namespace Sablecove.Game.Tests.Sdk;

public sealed class ReportStepUtilTests
{
    /// <summary>
    /// The text that gets signed when the bridge holds its default values: every form field except
    /// `sign`, in form order. The time is `SdkTestHost.Start` in whole seconds, so the same
    /// constant serves `Build` with explicit arguments and `reportStep` under the fake clock.
    /// </summary>
    private const string DefaultsSigned =
        "appVer=1.0.0&codeVer=1.0.0&deviceId=999999&osCode=2&phoneType=unknown&platform=Sablecove&playerId=111111"
        + "&roleLevel=1&roleName=111111&serverId=1&step=1&time=1700000000&username=111111";

    /// <summary>
    /// The names before `sign` are in ordinal order, and `sign` comes last because it is computed
    /// from the others. Moving a field changes the signed text and so the signature.
    /// </summary>
    private static readonly string[] FieldOrder =
        ["appVer", "codeVer", "deviceId", "osCode", "phoneType", "platform", "playerId", "roleLevel", "roleName", "serverId", "step", "time", "username", "sign"];

    [Fact]
    public void ReportType_IsNestedInGameMgr_WithTheThirtySixMilestonesNumberedOneToThirtySix()
    {
        string[] names =
        [
            "STARTGAME", "SDKINIT", "SDKLOGIN", "SDKVERIFY", "PHONE", "REALNAME", "LOADEND", "ENTERGAME", "CREATECOMMANDER",
            "USEJOYSTICK", "OPENTILE", "KILLANT", "KILLCRICKET1", "BACKBASE", "COLLECTORE", "UNLOCKCAMP", "COLLECTFOOD",
            "FEEDANT", "PICKUPEGG", "TRAINANT", "KILLCRICKET2", "CATCHENEMY", "CHOOSEMINE", "SWALLOWENEMY", "ACHIEVETASK",
            "ACHIEVECMN", "GETBUFF", "ACHIEVEGUIDE", "LEVELCHANGE", "ENTERCHAPTER2", "ENTERCPT2", "ENTERCHAPTER3",
            "ENTERCPT3", "ENTERCHAPTER4", "ENTERCPT4", "EXITGAME",
        ];

        Assert.Equal("Game.Mgr.ReportStepUtil+ReportType", typeof(ReportType).FullName);
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(ReportType)));
        // Names and values both come back ordered by value, so this check and the next together
        // tie each name to its number: STARTGAME is 1 and EXITGAME is 36. Inserting a milestone in
        // the middle would renumber those after it.
        Assert.Equal(names, Enum.GetNames<ReportType>());
        Assert.Equal(Enumerable.Range(1, 36), Enum.GetValues<ReportType>().Select(static v => (int)v));
    }

    [Fact]
    public void Build_Defaults_SignsTheExactText_WithAKnownAnswer()
    {
        // Without a bridge the bridge's defaults go out, as for the start report before the SDK answered.
        var form = Build(ReportType.STARTGAME, 1_700_000_000, "1.0.0", sdk: null, key: "k3y-for-tests!");

        Assert.Equal(FieldOrder, form.Keys);
        Assert.Equal(DefaultsSigned, SignedText(form));
        // A literal, not a call to `SignatureOf`, so a mistake shared by the helper and the code
        // under test could not hide here.
        Assert.Equal("293b42cbd9d5d7dfa47aaff5eb6d08c7", form["sign"]);
    }

    [Fact]
    public void Build_SpacesInTheModelAndAroundIds_SendsAsGiven_SignsTrimmed_WithAKnownAnswer()
    {
        using var host = new SdkTestHost();
        var sdk = host.Sdk;
        sdk.OnDeviceModelReturn("Pixel 7 Pro");
        // This call also sends a report of its own through the host. The test ignores it and looks
        // just at the form built below.
        sdk.OnUserIDReturn("u42 ");
        sdk.OnDeviceUIDReturn(" dev-9");
        sdk.level = "12";

        var form = Build(ReportType.SDKVERIFY, 1_700_000_001, "2.3.4", sdk, "k3y-for-tests!");

        Assert.Equal(FieldOrder, form.Keys);
        // Inner spaces are removed from the model in the form itself, while the IDs below keep
        // theirs until the text is signed.
        Assert.Equal("Pixel7Pro", form["phoneType"]);
        // One user ID fills three fields. The form keeps the trailing space of "u42 ", but the
        // signed text below has "u42", and likewise " dev-9" is signed as "dev-9".
        Assert.Equal(("u42 ", "u42 ", "u42 "), (form["playerId"], form["username"], form["roleName"]));
        Assert.Equal(" dev-9", form["deviceId"]);
        Assert.Equal(
            "appVer=2.3.4&codeVer=2.3.4&deviceId=dev-9&osCode=2&phoneType=Pixel7Pro&platform=Sablecove&playerId=u42"
            + "&roleLevel=12&roleName=u42&serverId=1&step=4&time=1700000001&username=u42",
            SignedText(form));
        Assert.Equal("45d83958d272fde44c3f47b7f5e2d91c", form["sign"]);
    }

    [Fact]
    public void reportStep_LogsTheStartAndSendLinesVerbatim_AndNoLineHoldsTheKey()
    {
        using var host = new SdkTestHost();
        // The clock now stands at 1700000000.999, yet the expected text still says
        // `time=1700000000`. Rounding would give 1700000001 and another signature.
        host.Time.Advance(TimeSpan.FromMilliseconds(999)); // the fraction is cut off

        reportStep(ReportType.STARTGAME);

        var sign = host.SignatureOf(DefaultsSigned);
        Assert.Equal(
            [
                "=======开始上报:STARTGAME1",
                "= ======send reportstep:" + host.Url + "?" + DefaultsSigned + "&sign=" + sign,
            ],
            host.Log.Infos.SkipWhile(static l => !l.StartsWith("=======", StringComparison.Ordinal)));
        Assert.True(host.LogIsFreeOfTheKey());
    }

    [Fact]
    public void reportStep_SendLineShowsUntrimmedValues()
    {
        using var host = new SdkTestHost();
        // Setting the field directly sends nothing, whereas `OnUserIDReturn` would send an
        // SDKVERIFY report and leave a second send line.
        host.Sdk.UserId = " spaced ";
        host.Sdk.OnDeviceModelReturn("Galaxy S24");
        host.Log.Clear();

        reportStep(ReportType.LOADEND);

        var line = Assert.Single(host.SendLines());
        Assert.Contains("&phoneType=GalaxyS24&", line, StringComparison.Ordinal);
        Assert.Contains("&playerId= spaced &", line, StringComparison.Ordinal);
        Assert.Contains("&username= spaced &sign=", line, StringComparison.Ordinal);
        Assert.Contains("=======开始上报:LOADEND7", host.Log.Infos);
    }

    [Fact]
    public void reportStep_TwiceInOneSecond_SameTimeAndSignature_TheNextSecondDiffers()
    {
        using var host = new SdkTestHost();

        reportStep(ReportType.ENTERGAME);
        // The three reports fall at .000, .999 and 1.000 seconds after the start, so the first two
        // share a whole second and the third is the first instant of the next.
        host.Time.Advance(TimeSpan.FromMilliseconds(999));
        reportStep(ReportType.ENTERGAME);
        host.Time.Advance(TimeSpan.FromMilliseconds(1));
        reportStep(ReportType.ENTERGAME);

        var lines = host.SendLines();
        Assert.Equal(3, lines.Length);
        Assert.Equal(lines[0], lines[1]);
        Assert.Contains("&time=1700000000&", lines[0], StringComparison.Ordinal);
        Assert.Contains("&time=1700000001&", lines[2], StringComparison.Ordinal);
        // The whole lines differ through their time field anyway, so just the parts from `&sign=`
        // on are compared. This shows that the time is covered by the signature.
        Assert.NotEqual(lines[0][lines[0].IndexOf("&sign=", StringComparison.Ordinal)..], lines[2][lines[2].IndexOf("&sign=", StringComparison.Ordinal)..]);
    }

    [Theory]
    [InlineData("ReportSignKey", null, typeof(SettingMissingException))]
    [InlineData("ReportSignKey", "", typeof(SettingMissingException))]
    [InlineData("ReportSignKey", "thirteen-char", typeof(SettingInvalidException))]
    [InlineData("ReportSignKey", "fifteen-chars!!", typeof(SettingInvalidException))]
    [InlineData("ReportSignKey", "fourteen-char\u00e9", typeof(SettingInvalidException))]
    [InlineData("ReportStepUrl", null, typeof(SettingMissingException))]
    [InlineData("ReportStepUrl", "ftp://127.0.0.1/v1/client/ReportStep", typeof(SettingInvalidException))]
    [InlineData("ReportStepUrl", "127.0.0.1/v1/client/ReportStep", typeof(SettingInvalidException))]
    public void reportStep_ASettingMissingOrMalformed_FailsNamingTheSetting_NeverItsValue(string setting, string? value, Type expected)
    {
        using var host = new SdkTestHost(change: [new(setting, value)]);

        var error = Record.Exception(() => reportStep(ReportType.STARTGAME));

        Assert.IsType(expected, error);
        Assert.Contains(setting, error.Message, StringComparison.Ordinal);
        // Every string contains the empty string, so the check below would fail for the "" case
        // whatever the message said.
        if (!string.IsNullOrEmpty(value))
        {
            Assert.DoesNotContain(value, error.Message, StringComparison.Ordinal);
        }
        Assert.Empty(host.SendLines());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(37)]
    [InlineData(-1)]
    public void reportStep_NotAMilestone_IsAnArgumentError_AndNothingIsLogged(int value)
    {
        // C# lets any int be cast to an enum, so the range check must happen at run time. 0 and 37
        // sit just outside 1 to 36, and 0 is also the enum's default value.
        using var host = new SdkTestHost();
        // Creating the bridge has already logged a line, which would break the check for an empty
        // log.
        host.Log.Clear();

        Assert.Throws<ArgumentOutOfRangeException>(() => reportStep((ReportType)value));

        Assert.Empty(host.Log.Entries);
    }
}
