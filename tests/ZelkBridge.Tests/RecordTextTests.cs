/*
 * Checks that a login record's ToString omits token, paymentCode and passportCode while equality
 * still takes them into account. Both tests build their records through Login, changing at most
 * one credential at a time.
 */
using ZelkCombine;

namespace ZelkBridge.Tests;

public sealed class RecordTextTests
{
    /// <summary>
    /// Each credential's default contains SECRET, so one search of the text finds a leak of any of
    /// them.
    /// </summary>
    private static LoginSuccessInfo Login(string token = "tok-SECRET", string paymentCode = "pay-SECRET", string passportCode = "pass-SECRET") => new()
    {
        uuid = "u1",
        status = "0",
        message = "welcome",
        openId = "o1",
        token = token,
        userId = "42",
        unionId = "un1",
        channelId = "ch1",
        identityBirthday = "2000-01-02",
        identityAge = "25",
        paymentCode = paymentCode,
        passportCode = passportCode,
    };

    [Fact]
    public void A_login_records_text_leaves_out_its_credentials_and_shows_the_rest()
    {
        var text = Login().ToString();

        Assert.DoesNotContain("SECRET", text, StringComparison.Ordinal);
        Assert.Equal(
            "LoginSuccessInfo { uuid = u1, status = 0, message = welcome, openId = o1, userId = 42, unionId = un1, channelId = ch1, identityBirthday = 2000-01-02, identityAge = 25 }",
            text);
    }

    public static TheoryData<LoginSuccessInfo> DifferingInACredential => new()
    {
        Login(token: "other"),
        Login(paymentCode: "other"),
        Login(passportCode: "other"),
    };

    [Theory]
    [MemberData(nameof(DifferingInACredential))]
    public void Equality_still_compares_the_credentials(LoginSuccessInfo other)
    {
        Assert.Equal(Login(), Login());
        Assert.Equal(Login().GetHashCode(), Login().GetHashCode());
        Assert.NotEqual(Login(), other);
        // The records differ but their texts are equal, since the one differing member is a
        // credential the text leaves out.
        Assert.Equal(Login().ToString(), other.ToString());
    }
}
