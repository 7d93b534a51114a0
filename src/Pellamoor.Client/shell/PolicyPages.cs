namespace Pellamoor.Shell;

/// <summary>
/// The two agreements a user accepts before signing in, as pages under the configured policy base
/// address, and the text that names them as links wherever consent is asked.
/// </summary>
public static class PolicyPages
{
    public const string AgreementTitle = "用户协议";
    public const string PrivacyTitle = "隐私政策";

    public static string AgreementUrl(string policyBaseUrl) => (policyBaseUrl ?? "") + "user_agreement.html";

    public static string PrivacyUrl(string policyBaseUrl) => (policyBaseUrl ?? "") + "user_privace.html";

    /// <summary>"《用户协议》和《隐私政策》", each name a link to its page.</summary>
    public static string Links(string policyBaseUrl) =>
        "<a href=" + AgreementUrl(policyBaseUrl) + ">《" + AgreementTitle + "》</a>和<a href=" + PrivacyUrl(policyBaseUrl) + ">《" + PrivacyTitle + "》</a>";
}
