using Sablecove.Engine;

namespace Sablecove.Engine.Tests.Web;

/// <summary>The URL that diagnostics show: nothing that may carry a secret.</summary>
public sealed class WebAddressDisplayTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8080/android/version.txt? v=20240705020709", "http://127.0.0.1:8080/android/version.txt")]
    [InlineData("https://user:p%40ss@cdn.example/a/b?token=t#frag", "https://cdn.example/a/b")]
    [InlineData("https://token@cdn.example", "https://cdn.example")]
    [InlineData("http://host/mail@path/file", "http://host/mail@path/file")]
    [InlineData("http://host/page#secret", "http://host/page")]
    [InlineData("jar:file:///app/Sablecove.apk!/assets/version.txt", "jar:file:///app/Sablecove.apk!/assets/version.txt")]
    [InlineData("file:///data/x?y", "file:///data/x")]
    [InlineData("not a url", "not a url")]
    public void Display_DropsUserInformationQueryAndFragment(string url, string shown) =>
        Assert.Equal(shown, WebAddress.Display(url));
}
