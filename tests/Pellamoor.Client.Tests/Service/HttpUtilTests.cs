using Pellamoor.Client.Tests.Service.Support;
using Pellamoor.Platform.Testing;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Service;

public sealed class HttpUtilTests : IDisposable
{
    // 1 700 000 000.9 s after 1970: the timestamp is that moment, truncated.
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_900);
    private const string Ts = "1700000000";

    private readonly CapturingConsoleLog console = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with this salt, log and clock.
    /// </summary>
    public HttpUtilTests() => HttpUtil.Configure(ServiceRig.Salt, console, new FixedTime(Now));

    public void Dispose()
    {
        HttpUtil.Reset();
        SecretMask.Forget();
    }

    [Fact]
    public void Timestamp_is_now_truncated_to_whole_seconds()
    {
        Assert.Equal(1_700_000_000, HttpUtil.VaildTimeStamp());
    }

    [Fact]
    public void One_url_signed_again_within_a_second_gets_the_next_second()
    {
        string Ts(string url)
        {
            HttpUtil.GetSign(out var ts, out _, HttpUtil.CreateRequestUri(url, null, false));
            return ts!;
        }

        // Each repeat of a change must sign differently, or the service takes it for a copy.
        Assert.Equal(["1700000000", "1700000001", "1700000002"], Enumerable.Range(0, 3).Select(_ => Ts("http://h/api/v1/app/index/follow/7")).ToArray());
        Assert.Equal("1700000000", Ts("http://h/api/v1/app/index/follow/8"));
    }

    /// <summary>
    /// Values are decoded twice: %2541 becomes %41 and then A. A bare "+" reads as a space, while
    /// %2B stays a plus. Repeated keys are joined with a comma, a nameless value and a key without
    /// "=" drop out, and the sort is by character code, so "B" comes before "a".
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/api/v1/app/index/info/42?ts=" + Ts, "/api/v1/app/index/info/42?ts=" + Ts)]
    [InlineData("http://h/api/x?b=2&a=1&ts=" + Ts, "/api/x?a=1&b=2&ts=" + Ts)]
    [InlineData("http://h/api/x?v=%2B&ts=" + Ts, "/api/x?ts=" + Ts + "&v=+")]
    [InlineData("http://h/api/x?v=%2541&ts=" + Ts, "/api/x?ts=" + Ts + "&v=A")]
    [InlineData("http://h/api/x?v=a+b&ts=" + Ts, "/api/x?ts=" + Ts + "&v=a b")]
    [InlineData("http://h/api/x?v=%E4%BD%A0&ts=" + Ts, "/api/x?ts=" + Ts + "&v=你")]
    [InlineData("http://h/api/x?a=1&a=2&ts=" + Ts, "/api/x?a=1,2&ts=" + Ts)]
    [InlineData("http://h/api/x?=lost&flag&ts=" + Ts, "/api/x?ts=" + Ts)]
    [InlineData("http://h/api/x?B=1&a=2&ts=" + Ts, "/api/x?B=1&a=2&ts=" + Ts)]
    public void Signed_text_is_the_path_and_the_decoded_query_sorted_by_key(string url, string expected)
    {
        Assert.Equal(expected, HttpUtil.BuildSignText(url));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/api/v1/app/index/info/42?ts=" + Ts, "61e66f91ee99d9c4")]
    [InlineData("http://h/api/v1/app/x?b=2&a=1&ts=" + Ts, "aaed4503bac3d7b8")]
    public void Signature_is_the_cut_salted_digest(string url, string expected)
    {
        Assert.Equal(expected, HttpUtil.CreateTollikURLMd5Sign(url));
    }

    [Fact]
    public void Signature_keeps_digest_characters_0_1_and_6_to_19()
    {
        // Characters 0 and 1 give "01" and characters 6 to 19 give "6789abcdef0123", 16 in all; 2
        // to 5 and 20 to 31 are left out.
        Assert.Equal("016789abcdef0123", HttpUtil.CutDigest("0123456789abcdef0123456789abcdef"));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("你好", "7eca689f0d3389d9dea66ae112e5cfd7")]
    public void Digest_is_lowercase_hex_of_the_utf8_bytes(string text, string expected)
    {
        Assert.Equal(expected, HttpUtil.CalculateMD5Hash(text));
    }

    [Fact]
    public void Url_without_query_gets_ts_then_sign()
    {
        var signed = HttpUtil.CreateRequestUri("http://127.0.0.1:8080/api/v1/app/index/info/42", null, false);

        Assert.Equal("http://127.0.0.1:8080/api/v1/app/index/info/42?ts=" + Ts + "&sign=61e66f91ee99d9c4", signed);
        HttpUtil.GetSign(out var ts, out var sign, signed);
        Assert.Equal(Ts, ts);
        Assert.Equal("61e66f91ee99d9c4", sign);
    }

    [Fact]
    public void Own_query_keeps_its_order_and_sign_covers_it_sorted()
    {
        var signed = HttpUtil.CreateRequestUri("http://h/api/v1/app/x?b=2&a=1", null, false);

        Assert.Equal("http://h/api/v1/app/x?b=2&a=1&ts=" + Ts + "&sign=aaed4503bac3d7b8", signed);
    }

    [Fact]
    public void Parameters_are_inserted_in_the_given_order_only_when_asked()
    {
        KeyValuePair<string, object>[] parameters = [new("b", 2), new("a", 1)];

        var inserted = HttpUtil.CreateRequestUri("http://h/api/v1/app/x", parameters, true);
        var ignored = HttpUtil.CreateRequestUri("http://h/api/v1/app/x", parameters, false);

        Assert.StartsWith("http://h/api/v1/app/x?b=2&a=1&ts=" + Ts + "&sign=aaed4503bac3d7b8", inserted);
        Assert.Equal("http://h/api/v1/app/x?ts=" + Ts + "&sign=" + HttpUtil.CreateTollikURLMd5Sign("http://h/api/v1/app/x?ts=" + Ts), ignored);
    }

    [Fact]
    public void Empty_url_has_an_empty_signature_and_a_bad_one_throws()
    {
        Assert.Equal("", HttpUtil.CreateTollikURLMd5Sign(""));
        Assert.Throws<UriFormatException>(() => HttpUtil.CreateRequestUri("not a url", null, false));
    }

    [Fact]
    public void Digest_and_signature_are_logged_but_never_the_salt()
    {
        HttpUtil.CreateTollikURLMd5Sign("http://127.0.0.1:8080/api/v1/app/index/info/42?ts=" + Ts);

        Assert.True(console.Contains("md5:616412e66f91ee99d9c4172086e88e0d"));
        Assert.True(console.Contains("sign:61e66f91ee99d9c4"));
        Assert.False(console.Contains(ServiceRig.Salt));
    }

    /// <summary>
    /// The second and third salts do have 27 characters; they fail for their last one alone, a
    /// letter outside ASCII and a tab.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("pellamoor-test-salt-012345\u00e9")]
    [InlineData("pellamoor-test-salt-012345\t")]
    public void Salt_must_be_27_printable_ascii_characters(string salt)
    {
        Assert.Throws<ArgumentException>(() => HttpUtil.Configure(salt, null));
    }
}
