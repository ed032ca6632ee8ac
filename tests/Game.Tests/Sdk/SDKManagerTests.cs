/*
 * Checks the SDK bridge component: its defaults, the messages the SDK sends it by name, the game's
 * sync calls, and how it is registered as a singleton. Most tests take a ready bridge from
 * `SdkTestHost`, call it, then compare its public fields and the captured log. A message or sync
 * that reports goes on into `ReportStepUtil`, which adds a start line and a send line to the same
 * log. Log order therefore shows the order of work, and the send line shows which field values the
 * report saw.
 */
using System.Globalization;
using System.Reflection;
using Game.Mgr;
using Sablecove.Engine;

namespace Sablecove.Game.Tests.Sdk;

public sealed class SDKManagerTests
{
    private static readonly string[] FieldNames =
        ["UserId", "realNameUserid", "deviceId", "phoneType", "level", "MineralAmount", "FoodAmount", "realNameAuth"];

    /// <summary>
    /// Matched by index with `FieldNames`, so the two arrays must change together. The last entry
    /// is "False" with a capital because that is how .NET converts a bool to text.
    /// </summary>
    private static readonly string[] Defaults = ["111111", "111111", "999999", "unknown", "1", "0", "0", "False"];

    /// <summary>The public fields in declaration order, as text.</summary>
    private static string[] Fields(SDKManager sdk) =>
        FieldNames.Select(n => Convert.ToString(typeof(SDKManager).GetField(n)!.GetValue(sdk), CultureInfo.InvariantCulture)!).ToArray();

    [Fact]
    public void Created_LogsCreatedThenFirstFrame_StartsAtTheDefaults_AndIsFoundUninitialised()
    {
        // Without the host's own bridge the log starts empty, and the component made below is the
        // one that `Instance` finds.
        using var host = new SdkTestHost(withBridge: false);
        var sdk = new SceneObject("SDKManager").AddComponent<SDKManager>();
        Assert.Equal(["SDKManager: created"], host.Log.Infos);

        host.Host.Step();
        // The second step shows that the first-frame line is logged once and not on each frame.
        host.Host.Step();

        Assert.Equal(["SDKManager: created", "SDKManager: first frame"], host.Log.Infos);
        // The filter drops fields inherited from base classes. A new public field on the bridge
        // fails here until `FieldNames` and `Defaults` include it.
        Assert.Equal(FieldNames, typeof(SDKManager).GetFields().Where(static f => f.DeclaringType == typeof(SDKManager)).Select(static f => f.Name));
        Assert.Equal(Defaults, Fields(sdk));
        Assert.Same(sdk, SDKManager.Instance);
        // Still false although `Instance` was read just above: finding the component registers it
        // without initialising it.
        Assert.False(sdk.isInited);
    }

    /// <summary>
    /// Each message by name through the engine's message delivery, as the SDK sends it: its own log line, the fields it changes (every other field keeps its
    /// default), then the report it sends with the new values.
    /// </summary>
    [Theory]
    [InlineData("OnUserIDReturn", "u-7", "==============realNameUserid:u-7", "UserId=u-7;realNameUserid=u-7", "SDKVERIFY4", "&playerId=u-7&roleLevel=1&roleName=u-7&")]
    [InlineData("OnDeviceUIDReturn", "dev-1", "==============deviceId:dev-1", "deviceId=dev-1", null, null)]
    [InlineData("OnDeviceModelReturn", "Mi 11 Ultra", "==============OnDeviceModelReturn:Mi 11 Ultra", "phoneType=Mi 11 Ultra", null, null)]
    [InlineData("OnPhoneStateReturn", "idle", "==============OnPhoneStateReturn:idle", "", "PHONE5", "&step=5&")]
    [InlineData("OnRealName", "rn-1", "==============OnRealName:rn-1", "realNameAuth=True", "REALNAME6", "&roleName=111111&")]
    [InlineData("OnInit", "ok", "==============OnInit:ok", "", "SDKINIT2", "&step=2&")]
    [InlineData("OnLogin", "{\"token\":\"s3cr3t-session\"}", "==============OnLogin:(withheld, 26 characters)", "", "SDKLOGIN3", "&step=3&")]
    [InlineData("OnLogout", "bye", "==============OnLogout:bye", "", null, null)]
    [InlineData("OnPurchase", "order-1", null, "", null, null)]
    public void Message_ByName_LogsUpdatesThenReports(string method, string argument, string? logLine, string changes, string? report, string? sent)
    {
        // The login case shows that the argument is replaced by its length:
        // `{"token":"s3cr3t-session"}` has 26 characters. In the OnRealName case the argument
        // reaches neither the fields nor the report, which still carries the default role name.
        using var host = new SdkTestHost();
        host.Log.Clear();
        // A copy, because `Defaults` is static and shared with the other cases and tests.
        var expected = Defaults.ToArray();
        foreach (var change in changes.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first '=', so "realNameUserid=u-7" gives the field name and "u-7". A
            // misspelt field name makes `IndexOf` return -1 and the assignment below throw.
            var (name, value) = (change[..change.IndexOf('=', StringComparison.Ordinal)], change[(change.IndexOf('=', StringComparison.Ordinal) + 1)..]);
            expected[Array.IndexOf(FieldNames, name)] = value;
        }

        // Messages are addressed by a string, so renaming a method would still compile. This pins
        // the public name and the single string parameter.
        Assert.NotNull(typeof(SDKManager).GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]));
        Assert.Equal(1, host.Host.Messages.Send("SDKManager", method, argument));

        Assert.Equal(expected, Fields(host.Sdk));
        var infos = host.Log.Infos;
        Assert.Equal(logLine is null ? [] : [logLine], infos.Take(1));
        if (report is null)
        {
            Assert.Equal(logLine is null ? 0 : 1, infos.Count);
        }
        else
        {
            // The message's own line, then the report's start line and send line. As the send line
            // is checked for the new value, a field assigned after the report would fail here.
            Assert.Equal(3, infos.Count);
            Assert.Equal("=======开始上报:" + report, infos[1]);
            Assert.Contains(sent!, infos[2], StringComparison.Ordinal);
        }
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void DestroyingAnotherBridge_LeavesTheRegisteredOneInPlace()
    {
        using var host = new SdkTestHost();
        // This read also registers the bridge, so it must come before the object is made inactive.
        Assert.Same(host.Sdk, SDKManager.Instance);
        host.Sdk.Object.SetActive(false); // registered, but no longer found by a search

        // If destroying the stray cleared the registration, the next read would have to search,
        // and the search cannot find the inactive bridge. With an active bridge the test would
        // pass either way.
        SceneObject.DestroyNow(new SceneObject("stray").AddComponent<SDKManager>());

        Assert.Same(host.Sdk, SDKManager.Instance);
    }

    [Fact]
    public void getPhoneType_RemovesEverySpace_TheFieldKeepsThem()
    {
        using var host = new SdkTestHost();

        host.Sdk.OnDeviceModelReturn("  Redmi  Note 12 ");

        Assert.Equal("RedmiNote12", host.Sdk.getPhoneType());
        Assert.Equal("  Redmi  Note 12 ", host.Sdk.phoneType);
    }

    [Fact]
    public void OnRealName_StaysTrue_WhateverFollows()
    {
        using var host = new SdkTestHost();

        host.Sdk.OnRealName("a");
        host.Sdk.OnUserIDReturn("b");
        host.Sdk.OnLogout("c");
        host.Sdk.OnRealName("d");

        Assert.True(host.Sdk.getRealNameAuth());
        // `OnUserIDReturn` supplies this ID. The later `OnRealName("d")` leaves it at "b".
        Assert.Equal("b", host.Sdk.getRealNameUserID());
    }

    [Fact]
    public void Syncs_KeepInvariantDecimals_OnlyTheLevelReports_WithTheNewLevel()
    {
        using var host = new SdkTestHost();
        host.Log.Clear();
        var culture = CultureInfo.CurrentCulture;
        // A culture whose minus sign is not '-' shows a culture-bound conversion.
        CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
        // The culture is restored even when an assertion fails, so it cannot leak into code that
        // runs later in the same context.
        try
        {
            host.Sdk.syncMineralAmount(-5);
            host.Sdk.syncFoodAmount(1_234_567);
            // Must come before `syncLevel`, which does log.
            Assert.Empty(host.Log.Infos);

            host.Sdk.syncLevel(-7);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal(("-5", "1234567", "-7"), (host.Sdk.getMineralAmount(), host.Sdk.getFoodAmount(), host.Sdk.getLevel()));
        // The start line is the first entry, so `syncLevel` adds no line of its own, unlike most
        // SDK messages. The level -7 goes out as given.
        Assert.Equal("=======开始上报:LEVELCHANGE29", host.Log.Infos[0]);
        Assert.Contains("&roleLevel=-7&", Assert.Single(host.SendLines()), StringComparison.Ordinal);
    }
}
