/*
 * Checks that FailureText.Reason keeps the two Chinese messages and turns English transport
 * errors, empty text and null into an empty string, for which Or returns the caller's fallback.
 */
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Shell;

public class FailureTextTests
{
    [Theory]
    [InlineData("验证码错误", "验证码错误")]
    [InlineData("上传过于频繁，请稍后再试", "上传过于频繁，请稍后再试")]
    [InlineData("Connection refused (127.0.0.1:9)", "")]
    [InlineData("The operation was canceled.", "")]
    [InlineData("HTTP/1.1 500 Internal Server Error", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Only_a_message_for_people_is_shown(string? error, string shown)
    {
        Assert.Equal(shown, FailureText.Reason(error));
        Assert.Equal(shown.Length > 0 ? shown : "登录失败", FailureText.Or(error, "登录失败"));
    }
}
